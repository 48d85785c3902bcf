using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Protocol;
using R3;

namespace DoodleRelay.Game.Debug;

/// <summary>
/// A room held by this machine alone, for previews: it keeps the room info and the players'
/// records as the service would, answers writes a frame later, and hands remote calls back. The
/// local player is its master. Once the game screen has begun, it moves the game to its result;
/// asked to play again, it seats another finished game, as nobody else is there to play with.
/// </summary>
public sealed class LocalRoom : Component, IGameRoom, IDrawingNetViewFactory
{
    private readonly Subject<GameRoomInfo?> props = new();
    private readonly Subject<List<GameRoomPlayer>> players = new();
    private readonly Subject<Unit> left = new();
    private readonly Subject<GameRpc> rpc = new();
    private readonly RoomRecords records = new();
    private int myId;
    private bool inRoom;
    private MainManager? atResult;
    private MainManager? replayed;
    private int replays;

    /// <summary>Off: the game stays where its own states take it, for looking at the game screen itself.</summary>
    public bool PlayToResult { get; init; } = true;

    public Observable<GameRoomInfo?> OnRoomPropsChange => props;

    public Observable<List<GameRoomPlayer>> OnRoomPlayerChange => players;

    public Observable<Unit> OnLeftNowRoom => left;

    public Observable<GameRpc> OnRpc => rpc;

    public void Seat(SceneData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        records.Seat(data);
        myId = data.myRoomPlayer.playerId;
        inRoom = true;
    }

    public bool IsMasterClient() => true;

    public GameRoomPlayer? GetMyRoomPlayer() => records.Read(myId);

    public GameRoomInfo? GetRoomInfo() => inRoom ? records.Room : null;

    public List<GameRoomPlayer> GetRoomPlayer() => inRoom ? records.Players() : [];

    public void SetRoomProperty(GameRoomInfo roomInfo)
    {
        ArgumentNullException.ThrowIfNull(roomInfo);
        if (inRoom)
        {
            records.Room = roomInfo;
            Loop.Queue.Post(() => props.OnNext(records.Room));
        }
    }

    public void SetPlayerGameProperty(GameRoomPlayer roomPlayer, bool isForce)
    {
        ArgumentNullException.ThrowIfNull(roomPlayer);
        if (inRoom && records.HasPlayer(roomPlayer.playerId))
        {
            records.Write(roomPlayer);
            Loop.Queue.Post(() => players.OnNext(records.Players()));
        }
    }

    public void LeaveRoom(UserData user)
    {
        inRoom = false;
        // Nothing of the preview outlives it: the lobby must not find this room.
        Node.Destroy();
    }

    public void InvokeRpc(string methodName, RpcTarget target, object?[] parameters) =>
        Loop.Queue.Post(() => rpc.OnNext(new GameRpc(methodName, parameters)));

    /// <summary>The local player's canvas: a view that streams nowhere, as there is nobody to stream to.</summary>
    public IDrawingNetView Instantiate(string templateName, Vector3 position, byte group)
    {
        var node = Node.CreateChild(templateName).Stretch();
        var pad = node.CreateChild("Canvas").AddComponent(PenSettings.CreateBrushpad());
        return node.AddComponent(new LocalCanvasView { paint = pad });
    }

    private sealed class LocalCanvasView : Component, IDrawingNetView
    {
        public Brushpad paint { get; init; } = null!;

        public void ClearDrawing() => paint.ClearImage();

        public RgbaImage GetTexture() => paint.GetCanvasAsTexture();
    }

    protected override void Update()
    {
        if (!PlayToResult || !MainManager.HasInstance || MainManager.Instance!.stateMachine.GetState() == GameState.None)
        {
            return;
        }
        var main = MainManager.Instance;
        if (atResult != main)
        {
            atResult = main;
            main.ChangeState(GameState.Result);
        }
        else if (main.IsState(GameState.Again) && replayed != main)
        {
            replayed = main;
            var next = ResultPreviewScene.FinishedGame(MasterManager.Instance!, new Random(ResultPreviewScene.Seed + ++replays));
            Seat(next);
            main.AgainGame(next, null);
        }
    }

    protected override void OnDestroy()
    {
        props.Dispose();
        players.Dispose();
        left.Dispose();
        rpc.Dispose();
    }
}

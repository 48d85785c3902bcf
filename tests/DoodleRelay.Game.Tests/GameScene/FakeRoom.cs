using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Tests.Drawing;
using DoodleRelay.Protocol;
using R3;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>
/// A room service for one client, held by the test: it keeps the room info and every player's
/// record as text, as the service does, answers writes with fresh records a frame later, echoes
/// remote calls to this client when they are addressed to it, and records everything sent.
/// The test plays the other players by pushing their records and calls.
/// </summary>
internal sealed class FakeRoom : Component, IGameRoom, IDrawingNetViewFactory
{
    private readonly Subject<GameRoomInfo?> props = new();
    private readonly Subject<List<GameRoomPlayer>> players = new();
    private readonly Subject<Unit> left = new();
    private readonly Subject<GameRpc> rpc = new();
    private readonly RoomRecords records = new();

    public int MyId { get; set; } = 1;

    public bool IsMaster { get; set; } = true;

    public bool InRoom { get; private set; } = true;

    public List<(string Method, RpcTarget Target, object?[] Args)> Sent { get; } = [];

    public List<GameRoomInfo> RoomWrites { get; } = [];

    public List<(GameRoomPlayer Player, bool IsForce)> PlayerWrites { get; } = [];

    public int LeaveCalls { get; private set; }

    public Observable<GameRoomInfo?> OnRoomPropsChange => props;

    public Observable<List<GameRoomPlayer>> OnRoomPlayerChange => players;

    public Observable<Unit> OnLeftNowRoom => left;

    public Observable<GameRpc> OnRpc => rpc;

    /// <summary>Puts a prepared online game into the room, as matching leaves it.</summary>
    public void Seat(SceneData data)
    {
        records.Seat(data);
        MyId = data.myRoomPlayer.playerId;
        InRoom = true;
    }

    public bool IsMasterClient() => IsMaster;

    public GameRoomPlayer? GetMyRoomPlayer() => Read(MyId);

    public GameRoomInfo? GetRoomInfo() => InRoom ? records.Room : null;

    public List<GameRoomPlayer> GetRoomPlayer() => InRoom ? records.Players() : [];

    public GameRoomInfo Room => records.Room;

    public GameRoomPlayer? Read(int id) => records.Read(id);

    public void SetRoomProperty(GameRoomInfo roomInfo)
    {
        if (!InRoom)
        {
            return;
        }
        records.Room = roomInfo;
        RoomWrites.Add(records.Room);
        Later(() => props.OnNext(records.Room));
    }

    public void SetPlayerGameProperty(GameRoomPlayer roomPlayer, bool isForce)
    {
        if (!InRoom || (!isForce && roomPlayer.playerId != MyId) || !records.HasPlayer(roomPlayer.playerId))
        {
            return;
        }
        records.Write(roomPlayer);
        PlayerWrites.Add((Read(roomPlayer.playerId)!, isForce));
        Later(PublishPlayers);
    }

    public void LeaveRoom(UserData user)
    {
        LeaveCalls++;
        InRoom = false;
    }

    public void InvokeRpc(string methodName, RpcTarget target, object?[] parameters)
    {
        Sent.Add((methodName, target, parameters));
        if (target == RpcTarget.All || IsMaster)
        {
            Later(() => rpc.OnNext(new GameRpc(methodName, parameters)));
        }
    }

    /// <summary>A call from another player reaches this client.</summary>
    public void Deliver(string methodName, params object?[] args) => rpc.OnNext(new GameRpc(methodName, args));

    /// <summary>Another player writes his record.</summary>
    public void PushPlayer(GameRoomPlayer player)
    {
        records.Write(player);
        PublishPlayers();
    }

    /// <summary>A player leaves the room.</summary>
    public void Drop(int playerId)
    {
        records.Remove(playerId);
        PublishPlayers();
    }

    /// <summary>The master writes the room info.</summary>
    public void PushRoom(GameRoomInfo info)
    {
        records.Room = info;
        props.OnNext(records.Room);
    }

    /// <summary>This client drops out of the room.</summary>
    public void LeaveNow()
    {
        InRoom = false;
        left.OnNext(Unit.Default);
    }

    public IEnumerable<object?[]> SentArgs(string method) => Sent.Where(s => s.Method == method).Select(s => s.Args);

    public IDrawingNetView Instantiate(string templateName, Vector3 position, byte group) => FakeNetView.Create(Node, "MyNetView" + Node.Children.Count);

    private void PublishPlayers() => players.OnNext(records.Players());

    private void Later(Action action) => Loop.Queue.Post(action);

    protected override void OnDestroy()
    {
        props.Dispose();
        players.Dispose();
        left.Dispose();
        rpc.Dispose();
    }
}

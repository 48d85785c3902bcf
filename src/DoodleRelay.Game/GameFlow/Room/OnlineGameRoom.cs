using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Online.Network;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Protocol;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.GameFlow.Room;

/// <summary>
/// The room of an online game as its controller sees it: the room adapter's events and records,
/// and remote calls between the controllers, which are one scene object with the same id on
/// every client. Every call to the controller names, first, the player it is sent for; only the
/// master client may send for somebody else (it stands in for players who left), so a call whose
/// first argument is not the player the service says it speaks for is dropped.
/// While the game is on, the seat survives a dropped connection, and the rejoin ticket in the
/// data folder lets a restarted game take it back; both end with the game.
/// </summary>
public sealed class OnlineGameRoom : Component, IGameRoom
{
    /// <summary>The controller's id on every client of the room.</summary>
    public const int ControllerViewId = 1;

    /// <summary>How often the ticket's "alive" time is written while the game runs.</summary>
    public static readonly TimeSpan TicketRefresh = TimeSpan.FromSeconds(10);

    private readonly Subject<GameRpc> rpc = new();
    private NetworkView view = null!;
    private RejoinTicketFile? tickets;
    private bool ticketDone;

    public Observable<GameRoomInfo?> OnRoomPropsChange => Bridge.OnRoomPropsChange;

    public Observable<List<GameRoomPlayer>> OnRoomPlayerChange => Bridge.OnRoomPlayerChange;

    public Observable<Unit> OnLeftNowRoom => Bridge.OnLeftNowRoom;

    public string LeftTextId => Bridge.LeftTextId;

    public Observable<GameRpc> OnRpc => rpc;

    public Observable<bool> OnReconnecting => Bridge.OnReconnecting;

    public Observable<Unit> OnRejoined => Bridge.OnRejoined;

    public bool IsReconnecting(int playerId) => Bridge.IsPlayerReconnecting(playerId);

    private static RoomBridge Bridge => RoomBridge.Instance ?? throw new InvalidOperationException("An online game needs the room adapter");

    protected override void Awake()
    {
        view = Node.GetComponent<NetworkView>() ?? Node.AddComponent(new NetworkView { SceneViewId = ControllerViewId });
        view.OnAnyRpc(Receive);
    }

    protected override void Start()
    {
        Bridge.holdSeatOnDrop = true;
        tickets = new RejoinTicketFile(Loop.Platform.DataFolder, Logger);
        saveTicket();
        Observable.Interval(TicketRefresh).Subscribe(_ => saveTicket()).AddTo(this);
        // The chat's connection went with the room's: its channel is joined again once the seat is back.
        Bridge.OnRejoined.Subscribe(_ =>
        {
            saveTicket();
            if (ChatBridge.Instance is { } chat && Bridge.Client.Room is { } room)
            {
                chat.Connect(() => chat.JoinChannel(room.Name, null));
            }
        }).AddTo(this);
        Node.GetComponent<MainManager>()?.OnStateChange.Subscribe(state =>
        {
            if (state == GameState.Result)
            {
                // The game has ended: there is no seat left to come back to.
                ticketDone = true;
                tickets.Delete();
            }
            else
            {
                saveTicket();
            }
        }).AddTo(this);
    }

    private void saveTicket()
    {
        // While the connection is down the seat's time runs from the drop: the last "alive" stays.
        if (ticketDone || tickets is null || Bridge.IsReconnecting || Bridge.Client.Room is not { } room || Bridge.RejoinGraceSeconds <= 0)
        {
            return;
        }
        var mine = Node.GetComponent<MainManager>()?.GetMyNote();
        tickets.Save(new RejoinTicket
        {
            roomName = room.Name,
            userId = Bridge.Client.UserId,
            token = Bridge.Client.Token,
            aliveAt = Loop.Time.GetUtcNow().UtcDateTime,
            graceSeconds = Bridge.RejoinGraceSeconds,
            topicId = mine?.topicId ?? "",
            topic = mine?.topic ?? "",
        });
    }

    public bool IsMasterClient() => Bridge.IsMasterClient();

    public int MasterNumber => Bridge.Client.Room?.MasterNumber ?? -1;

    public GameRoomPlayer? GetMyRoomPlayer() => Bridge.GetMyRoomPlayer();

    public GameRoomInfo? GetRoomInfo() => Bridge.GetRoomInfo();

    public List<GameRoomPlayer> GetRoomPlayer() => Bridge.GetRoomPlayer();

    public void SetRoomProperty(GameRoomInfo roomInfo) => Bridge.SetRoomProperty(roomInfo);

    public void SetPlayerGameProperty(GameRoomPlayer roomPlayer, bool isForce) => Bridge.SetPlayerGameProperty(roomPlayer, isForce);

    public void LeaveRoom(UserData user) => Bridge.LeaveRoom(user);

    public void InvokeRpc(string methodName, RpcTarget target, object?[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (parameters is [int player, ..] && player != Bridge.GetLocalNumber())
        {
            view.RpcFor(player, methodName, target, parameters);
        }
        else
        {
            view.Rpc(methodName, target, parameters);
        }
    }

    private void Receive(string method, object[] args, RpcInfo info)
    {
        if (args is not [int player, ..] || player != info.SpeaksFor)
        {
            Logger.LogWarning("Remote call {Method} from player {Sender} dropped: it does not name the player it is sent for ({SpeaksFor})", method, info.Sender, info.SpeaksFor);
            return;
        }
        rpc.OnNext(new GameRpc(method, args));
    }

    protected override void OnDestroy()
    {
        rpc.Dispose();
        if (RoomBridge.HasInstance)
        {
            RoomBridge.Instance!.holdSeatOnDrop = false;
        }
        // Leaving the game, by the lobby or by quitting, gives the seat up; a replay writes a new ticket.
        tickets?.Delete();
    }
}

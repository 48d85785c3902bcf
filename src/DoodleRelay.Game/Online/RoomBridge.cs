using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Online.Network;
using DoodleRelay.Game.Online.Records;
using DoodleRelay.Game.Online.Service;
using DoodleRelay.Game.Save;
using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using DoodleRelay.Protocol.Values;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Online;

/// <summary>
/// The game's only gateway to the room service, alive for the whole run: connects lazily on the
/// first create or join and again after every loss, runs one create or join at a time with its
/// timeouts, turns the service's callbacks into the game's observables, reads and writes the
/// shared records, and carries networked objects, their streams and remote calls.
/// </summary>
public sealed class RoomBridge : Singleton<RoomBridge>, IRoomServiceCallbacks
{
    public const float RoomTimeoutSec = 30;
    private const string Prefix = "Room Callback ## ";

    public bool isEnableJoin;
    public bool isNotReconnect;
    public bool isFirstTryConnect;
    public bool isFirstConnected;

    public readonly Subject<Unit> onJoinRoomSuccess = new();
    public readonly Subject<Unit> onCreateRoomSuccess = new();
    public readonly Subject<RoomErrorCode> onJoinRoomFail = new();
    public readonly Subject<RoomErrorCode> onCreateRoomFail = new();

    private readonly Subject<List<GameRoomPlayer>> roomPlayerChange = new();
    private readonly Subject<GameRoomInfo?> roomPropsChange = new();
    private readonly Subject<Unit> leftNowRoom = new();
    private readonly Subject<bool> reconnecting = new();
    private readonly Subject<Unit> rejoined = new();
    private readonly List<IDisposable> disposableList = [];
    private readonly Dictionary<string, Func<Node>> networkTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<int, NetworkView> views = [];
    private readonly PackedWriter streamWriter = new();
    private RoomProcess? joinProcess;
    private RoomRecovery? recovery;
    private IDisposable? streamTicker;
    private RoomServiceClient? client;
    private bool receiving;
    private bool roomRecordDirty;
    private bool settingsApplied;
    private int graceSeconds = OnlineSettings.DefaultRejoinGraceSeconds;
    private IDisposable? seatDeadline;

    /// <summary>The room's players changed: entered, left, properties changed, room joined.</summary>
    public Observable<List<GameRoomPlayer>> OnRoomPlayerChange => roomPlayerChange;

    /// <summary>The room's shared state may have changed; a fresh <see cref="GetRoomInfo"/>, null outside a room.</summary>
    public Observable<GameRoomInfo?> OnRoomPropsChange => roomPropsChange;

    /// <summary>The local client has left its room; after a lost connection, only once the way back has failed.</summary>
    public Observable<Unit> OnLeftNowRoom => leftNowRoom;

    /// <summary>The text id that says why the client last left its room (see <see cref="LostRoomTexts"/>).</summary>
    public string LeftTextId { get; private set; } = LostRoomTexts.RoomLeave;

    /// <summary>The connection was lost in a room and the adapter is trying to get back in.</summary>
    public bool IsRecovering => recovery is not null;

    /// <summary>The room the adapter is trying to get back into, if any.</summary>
    public string? RecoveringRoom => recovery?.RoomName ?? (IsReconnecting ? Client.LastRoomName : null);

    /// <summary>
    /// Set while an online game is on: a dropped connection then keeps the seat. The adapter
    /// connects again and takes the place back; the game hears of it through
    /// <see cref="OnReconnecting"/> and <see cref="OnRejoined"/>, and of the room being left only
    /// when that fails.
    /// </summary>
    public bool holdSeatOnDrop;

    /// <summary>The connection dropped and the seat is being taken back.</summary>
    public bool IsReconnecting { get; private set; }

    /// <summary>True when the connection dropped with the seat held, false when that is over (back, or given up).</summary>
    public Observable<bool> OnReconnecting => reconnecting;

    /// <summary>The seat is taken back after a dropped connection: the room's records are fresh, its histories on their way.</summary>
    public Observable<Unit> OnRejoined => rejoined;

    /// <summary>Seconds a dropped player keeps his seat in the rooms this game creates.</summary>
    public int RejoinGraceSeconds
    {
        get
        {
            ApplySettings();
            return graceSeconds;
        }
    }

    /// <summary>The service client underneath; the chat adapter takes its identity from it.</summary>
    public RoomServiceClient Client => client ??= new RoomServiceClient(Logger, Loop.Queue.Post, this);

    protected override void Awake()
    {
        base.Awake();
        _ = Client;
        // The service keeps no scene of ours in step; each scene builds itself, so there is nothing to switch off here.
        RegisterNetworkTemplate(DrawingManager.DrawingNetViewTemplate, DrawingNetView.Build);
    }

    protected override void Start() => ApplySettings();

    /// <summary>A burst of property and settings updates reads the room record once, after the frame's callbacks.</summary>
    protected override void Update()
    {
        if (!roomRecordDirty)
        {
            return;
        }
        roomRecordDirty = false;
        if (receiving && client?.Room is not null)
        {
            roomPropsChange.OnNext(GetRoomInfo());
        }
    }

    protected override void OnEnable()
    {
        RoomDebug.AddErr("0");
        Logger.LogInformation(Prefix + "OnEnable");
        receiving = true;
    }

    protected override void OnDisable()
    {
        RoomDebug.AddErr("1");
        Logger.LogInformation(Prefix + "OnDisable");
        isEnableJoin = false;
        isNotReconnect = true;
        receiving = false;
    }

    protected override void OnDestroy()
    {
        // The app is quitting: a lost connection is not brought back.
        isNotReconnect = true;
        joinProcess?.Dispose();
        joinProcess = null;
        recovery?.Dispose();
        recovery = null;
        clearDisposableList();
        streamTicker?.Dispose();
        seatDeadline?.Dispose();
        // Quitting is leaving: the others need not wait for a player who closed his game.
        if (client?.InRoom == true)
        {
            client.LeaveRoom(becomeInactive: false);
        }
        client?.Disconnect();
        onJoinRoomSuccess.Dispose();
        onCreateRoomSuccess.Dispose();
        onJoinRoomFail.Dispose();
        onCreateRoomFail.Dispose();
        roomPlayerChange.Dispose();
        roomPropsChange.Dispose();
        leftNowRoom.Dispose();
        reconnecting.Dispose();
        rejoined.Dispose();
    }

    // ---- Connection ----

    public void connectFirst()
    {
        RoomDebug.AddErr("-");
        connectFirstOperate();
    }

    private void connectFirstOperate() =>
        Observable.TimerFrame(1).Subscribe(_ =>
        {
            ApplySettings();
            // A service this machine runs for the game may have ended (idle, or killed): the host starts it again.
            Loop.Platform.LocalServices.EnsureRunning();
            Client.ConnectUsingSettings();
        }).AddTo(this);

    public bool Reconnect(bool isOnlyConnect)
    {
        if (isEnableJoin || isNotReconnect)
        {
            return true;
        }
        ApplySettings();
        var result = isFirstTryConnect ? Client.ConnectUsingSettings() : isOnlyConnect ? Client.Reconnect() : Client.ReconnectAndRejoin();
        isFirstTryConnect = false;
        return result;
    }

    public void Disable()
    {
        isEnableJoin = false;
        isNotReconnect = true;
    }

    public bool IsConected() => isEnableJoin;

    public bool IsInRoom() => Client.InRoom;

    internal void DisconnectClient() => Client.Disconnect();

    // ---- Rooms ----

    /// <summary>startInfo is the room info the room opens with (the host's options); none is "{}".</summary>
    public void createPrivateRoom(string roomName, int maxPlayers, Action? onSuccess, Action<RoomErrorCode>? onFail, IReadOnlyDictionary<string, string>? customRoomProps = null, GameRoomInfo? startInfo = null)
    {
        var props = new Dictionary<string, string?>(StringComparer.Ordinal) { [RoomConst.KeyRoomInfo] = startInfo?.ToJson() ?? "{}" };
        foreach (var (key, value) in customRoomProps ?? new Dictionary<string, string>())
        {
            if (key == RoomConst.KeyRoomInfo)
            {
                Logger.LogError("Extra room properties may not set {Key}; that entry is ignored", RoomConst.KeyRoomInfo);
                continue;
            }
            props[key] = value;
        }
        var options = new RoomOptions
        {
            MaxPlayers = (byte)Math.Clamp(maxPlayers, 0, byte.MaxValue),
            IsVisible = false,
            IsOpen = true,
            PublishUserId = true,
            CustomProperties = props,
            LobbyProperties = [],
            PlayerTtlSeconds = RejoinGraceSeconds,
            TtlOnlyWhenClosed = true,
        };
        createRoomProcess(() => Client.CreateRoom(roomName, options), onSuccess, onFail);
    }

    public void JoinPrivateRoom(string roomName, Action? onSuccess, Action<RoomErrorCode>? onFail) =>
        joinRoomProcess(() => Client.JoinRoom(roomName), null, onSuccess, onFail);

    public void JoinRandomRoom(int maxPlayers, Action? onSuccess, Action<RoomErrorCode>? onFail)
    {
        var lang = NativeLangName();
        var max = (byte)Math.Clamp(maxPlayers, 0, byte.MaxValue);
        void create() => Client.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = max,
            IsVisible = true,
            IsOpen = true,
            PublishUserId = true,
            CustomProperties = new(StringComparer.Ordinal) { [RoomConst.KeyRoomInfo] = "{}", [RoomConst.KeyLang] = lang },
            LobbyProperties = [RoomConst.KeyLang],
            PlayerTtlSeconds = RejoinGraceSeconds,
            TtlOnlyWhenClosed = true,
        });
        void join()
        {
            if (Client.OfflineMode)
            {
                create();
            }
            else
            {
                Client.JoinRandomRoom(new Dictionary<string, string?> { [RoomConst.KeyLang] = lang }, max);
            }
        }
        joinRoomProcess(join, create, onSuccess, onFail);
    }

    /// <summary>
    /// Takes back the seat kept for an identity this service gave in an earlier run: connects
    /// under it and rejoins the room. A service that no longer knows the identity, or a room that
    /// no longer keeps the place, fails.
    /// </summary>
    public void RejoinSavedRoom(string roomName, string userId, string token, Action? onSuccess, Action<RoomErrorCode>? onFail)
    {
        if (Client.UserId != userId || Client.Token != token)
        {
            Client.UseIdentity(userId, token);
            if (Client.State != RoomClientState.Disconnected)
            {
                // Connected under another identity: the saved one goes with the next connection.
                isEnableJoin = false;
                Client.Disconnect();
            }
        }
        joinRoomProcess(() => Client.RejoinRoom(roomName), null, onSuccess, onFail);
    }

    private void createRoomProcess(Action createAction, Action? onSuccess, Action<RoomErrorCode>? onFail)
    {
        giveUpRecovery();
        joinProcess?.Dispose();
        joinProcess = RoomProcess.Create(this, createAction, onSuccess ?? (() => { }), onFail ?? (_ => { }));
    }

    private void joinRoomProcess(Action joinAction, Action? createAction, Action? onSuccess, Action<RoomErrorCode>? onFail)
    {
        giveUpRecovery();
        joinProcess?.Dispose();
        joinProcess = RoomProcess.Join(this, joinAction, createAction, onSuccess ?? (() => { }), onFail ?? (_ => { }));
    }

    /// <summary>
    /// Nobody else may join, and the room's size drops to the players in it. Only the master may
    /// change the room on the service; the others, which make the same call at the same moment,
    /// change their own copy so that the game they build from it has the right size at once.
    /// </summary>
    public void CloseCurrentRoom()
    {
        if (Client.Room is not { } room)
        {
            return;
        }
        if (IsMasterClient())
        {
            Client.SetRoomSettings(isOpen: false, maxPlayers: (byte)room.PlayerCount);
        }
        else
        {
            room.IsOpen = false;
            room.MaxPlayers = (byte)room.PlayerCount;
        }
    }

    public void LeaveRoom(UserData user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (recovery is not null)
        {
            // Leaving a room the game is trying to get back into: the way back ends as a leave would.
            InitPlayer(user.name);
            EndRecovery(LostRoomTexts.RoomLeave);
            return;
        }
        if (Client.Room is not { } room)
        {
            return;
        }
        InitPlayer(user.name);
        if (ChatBridge.HasInstance)
        {
            ChatBridge.Instance!.LeaveChannel(room.Name);
        }
        // Leaving is for good: only a dropped connection keeps the seat.
        Client.LeaveRoom(becomeInactive: false);
    }

    public bool RejoinRoom(string roomName) => Client.RejoinRoom(roomName);

    public void SetMasterClientMe()
    {
        if (Client.Room is { } room)
        {
            Client.SetMasterClient(room.LocalNumber);
        }
    }

    /// <summary>The room was left because its master put this player out.</summary>
    public bool WasPutOutByMaster => Client.LastLeaveCause == LeaveCause.ClosedByMaster;

    public bool CloseRoomPlayer(int playerId) => Client.Room?.Players.ContainsKey(playerId) == true && Client.CloseConnection(playerId);

    // ---- Shared records ----

    public void InitPlayer(string nickname)
    {
        var screen = Loop.Platform.Device.ScreenSize;
        var player = new GameRoomPlayer(nickname) { screenWidth = screen.X, screenHeight = screen.Y };
        Client.SetLocalPlayerProperties(new Dictionary<string, string?>
        {
            [RoomConst.KeyPlayerNickname] = nickname,
            [RoomConst.KeyPlayerInfo] = player.ToJson(),
        });
    }

    public GameRoomInfo? GetRoomInfo()
    {
        if (Client.Room is not { } room)
        {
            return null;
        }
        var info = room.Properties.TryGetValue(RoomConst.KeyRoomInfo, out var text) && text is not null ? Read<GameRoomInfo>(text, GameRoomInfo.TryFromJson) ?? new GameRoomInfo() : new GameRoomInfo();
        info.roomName = room.Name;
        // Once the master has fixed the list, the game is as large as the list: closing the room
        // shrinks its maximum to those still in it, and a player who left keeps his place and his turns.
        info.playerNum = info.isPrepareOk && info.playerList.Count > 0 ? info.playerList.Count : room.MaxPlayers;
        return info;
    }

    public void SetRoomProperty(GameRoomInfo roomInfo)
    {
        ArgumentNullException.ThrowIfNull(roomInfo);
        SetRoomProperty(RoomConst.KeyRoomInfo, roomInfo.ToJson());
    }

    /// <summary>Sets the key in this client's copy and sends it; outside a room nothing happens.</summary>
    public void SetRoomProperty(string key, string value)
    {
        if (Client.InRoom)
        {
            Client.SetRoomProperties(new Dictionary<string, string?> { [key] = value });
        }
    }

    public string? GetCustomPropValue(string key) => Client.Room?.Properties.GetValueOrDefault(key);

    public void SetPlayerGameProperty(GameRoomPlayer roomPlayer, bool isForce)
    {
        ArgumentNullException.ThrowIfNull(roomPlayer);
        SetPlayerProperty(roomPlayer.playerId, RoomConst.KeyPlayerInfo, roomPlayer.ToJson(), isForce);
    }

    /// <summary>isForce lets the master client write another player's record; the service refuses it from anyone else.</summary>
    public void SetPlayerProperty(int playerId, string key, string value, bool isForce)
    {
        if (Client.Room is not { } room || (!isForce && playerId != room.LocalNumber) || !room.Players.ContainsKey(playerId))
        {
            return;
        }
        Client.SetPlayerProperties(playerId, new Dictionary<string, string?> { [key] = value });
    }

    private GameRoomPlayer makeGameRoomPlayer(ClientPlayer player)
    {
        var nickname = player.Properties.GetValueOrDefault(RoomConst.KeyPlayerNickname) ?? "";
        var record = player.Properties.TryGetValue(RoomConst.KeyPlayerInfo, out var text) && text is not null
            ? Read<GameRoomPlayer>(text, GameRoomPlayer.TryFromJson) ?? new GameRoomPlayer(nickname)
            : new GameRoomPlayer(nickname);
        record.playerId = player.Number;
        return record;
    }

    /// <summary>Every present player's record, highest number first.</summary>
    public List<GameRoomPlayer> GetRoomPlayer() =>
        Client.Room is { } room ? [.. room.Players.Values.Reverse().Select(makeGameRoomPlayer)] : [];

    public GameRoomPlayer? GetMyRoomPlayer() => Client.Room?.LocalPlayer is { } me ? makeGameRoomPlayer(me) : null;

    public bool IsMyRoomPlayer(GameRoomPlayer roomPlayer) => roomPlayer is not null && Client.Room is { } room && roomPlayer.playerId == room.LocalNumber;

    public bool IsMasterClient() => Client.Room is { } room && room.MasterNumber == room.LocalNumber;

    /// <summary>The local player's number in the room; 0 outside one.</summary>
    public int GetLocalNumber() => Client.Room?.LocalNumber ?? 0;

    /// <summary>Whether that player dropped out and keeps his seat for now: he may come back.</summary>
    public bool IsPlayerReconnecting(int playerId) => Client.Room?.InactiveNumbers.Contains(playerId) == true;

    /// <summary>Whether that service identity is the room's player of that number: how a chat line's sender is checked.</summary>
    public bool IsUserOfPlayer(int playerId, string userId) =>
        Client.Room?.Players.GetValueOrDefault(playerId) is { } p && p.UserId.Length > 0 && p.UserId == userId;

    // ---- Networked objects ----

    /// <summary>Lets the service create objects of that template on this client.</summary>
    public void RegisterNetworkTemplate(string name, Func<Node> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        networkTemplates[name] = build;
    }

    /// <summary>Makes an object owned by the local player in the active scene and on every other client of the room.</summary>
    public NetworkView? InstantiateNetworked(string templateName, Vector3 position, byte group = 0)
    {
        if (Client.Room is not { } room)
        {
            Logger.LogError("{Template} is not instantiated: not in a room", templateName);
            return null;
        }
        // An object of ours that the room kept while we were away is the one the others still see.
        if (views.Values.FirstOrDefault(v => v.IsKeptForOwner && v.TemplateName == templateName && v.OwnerNumber == room.LocalNumber && !v.IsDestroyed) is { } kept)
        {
            kept.IsKeptForOwner = false;
            Loop.Scenes.ActiveScene?.Add(kept.Node);
            Logger.LogInformation("{Template} {View} is taken back as it was kept", templateName, kept.ViewId);
            return kept;
        }
        var viewId = 0;
        for (var i = 1; i < 1000 && viewId == 0; i++)
        {
            var candidate = room.LocalNumber * 1000 + i;
            viewId = views.ContainsKey(candidate) ? 0 : candidate;
        }
        var view = viewId == 0 ? null : Spawn(templateName, viewId, room.LocalNumber, position, fromService: false);
        if (view is not null)
        {
            Client.Instantiate(viewId, templateName, position.X, position.Y, position.Z, group);
        }
        return view;
    }

    internal void InvokeRpc(NetworkView view, string method, RpcTarget target, int speaksFor, object?[] args)
    {
        if (!Client.InRoom)
        {
            // While the seat is being taken back the turn's calls keep coming every step; the game shows why.
            Logger.Log(IsReconnecting ? LogLevel.Debug : LogLevel.Warning, "Remote call {Method} not sent: not in a room", method);
            return;
        }
        var packed = new PackedWriter();
        try
        {
            foreach (var arg in args)
            {
                packed.WriteObject(arg);
            }
        }
        catch (ArgumentException e)
        {
            Logger.LogError("Remote call {Method} not sent: {Message}", method, e.Message);
            return;
        }
        Client.Rpc(view.ViewId, method, target, speaksFor == 0 ? GetLocalNumber() : speaksFor, packed.ToArray());
    }

    /// <summary>The networked objects of the room this client holds, scene objects aside.</summary>
    internal IEnumerable<NetworkView> RoomViews => views.Values.Where(v => !v.IsSceneView && !v.IsDestroyed);

    internal void RegisterView(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var other) && other != view)
        {
            Logger.LogError("Network view {View} is used twice: {First} and {Second}", view.ViewId, other.Node.Name, view.Node.Name);
        }
        views[view.ViewId] = view;
    }

    internal void ForgetView(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var known) && known == view)
        {
            views.Remove(view.ViewId);
            if (view.IsSceneView || !Client.InRoom)
            {
                return;
            }
            if (view.OwnerNumber == GetLocalNumber())
            {
                Client.DestroyObject(view.ViewId);
            }
            else
            {
                // Another client's object went with a scene of ours (a replay reloads the game
                // scene) while it still exists: bring it back for whoever uses it next.
                var (template, id, owner, at) = (view.TemplateName, view.ViewId, view.OwnerNumber, view.SpawnPosition);
                Loop.Queue.Post(() =>
                {
                    if (!IsDestroyed && receiving && Client.Room is { } room && room.Players.ContainsKey(owner) && !views.ContainsKey(id))
                    {
                        Spawn(template, id, owner, at, fromService: true);
                    }
                });
            }
        }
    }

    /// <param name="fromService">
    /// made because the room has it: one of the local player's own is an object the room kept
    /// while he was away, and waits for the code that makes such objects to take it back
    /// </param>
    private NetworkView? Spawn(string templateName, int viewId, int owner, Vector3 position, bool fromService)
    {
        if (!networkTemplates.TryGetValue(templateName, out var build))
        {
            Logger.LogError("No network template {Template}", templateName);
            return null;
        }
        var mine = owner == GetLocalNumber() && !fromService;
        var scene = Loop.Scenes.ActiveScene;
        if (mine && scene is null)
        {
            Logger.LogError("No scene to put {Template} in", templateName);
            return null;
        }
        var node = build();
        var view = node.GetComponent<NetworkView>() ?? node.AddComponent<NetworkView>();
        view.ViewId = viewId;
        view.OwnerNumber = owner;
        view.TemplateName = templateName;
        view.SpawnPosition = position;
        view.IsKeptForOwner = fromService && owner == GetLocalNumber();
        node.LocalPosition = new Vector2(position.X, position.Y);
        views[viewId] = view;
        if (mine)
        {
            scene!.Add(node);
        }
        else
        {
            // Another client's object may come while this one is still changing scenes: it must
            // outlive the change, and whoever uses it takes it into his scene.
            Loop.Scenes.DontDestroyOnLoad(node);
        }
        return view;
    }

    private void WriteStreams()
    {
        var me = GetLocalNumber();
        foreach (var view in views.Values.ToArray())
        {
            if (view.IsSceneView || view.OwnerNumber != me || view.Observed.Count == 0 || view.IsDestroyed || view.IsKeptForOwner)
            {
                continue;
            }
            streamWriter.Clear();
            var stream = StateStream.ForWriting(streamWriter);
            foreach (var observer in view.Observed)
            {
                observer.OnSerializeView(stream, new StreamInfo(me, view.ViewId));
            }
            if (streamWriter.Count > 0)
            {
                Client.SendStream(view.ViewId, streamWriter.ToArray(), stream.Mark);
            }
        }
    }

    private void DropRoomObjects()
    {
        streamTicker?.Dispose();
        streamTicker = null;
        foreach (var view in views.Values.Where(v => !v.IsSceneView).ToList())
        {
            views.Remove(view.ViewId);
            if (!view.IsDestroyed)
            {
                view.Node.Destroy();
            }
        }
    }

    // ---- Service callbacks ----

    public void OnConnected()
    {
        if (!receiving)
        {
            return;
        }
        RoomDebug.AddErr("2");
        Logger.LogInformation(Prefix + "OnConnected");
        isFirstConnected = true;
    }

    public void OnConnectedToMaster()
    {
        if (!receiving)
        {
            return;
        }
        RoomDebug.AddErr("+");
        Logger.LogInformation(Prefix + "OnConnectedToMaster");
        Observable.TimerFrame(1).Subscribe(_ => isEnableJoin = true).AddTo(this);
        recovery?.OnReady();
    }

    public void OnDisconnected(string cause)
    {
        if (!receiving)
        {
            return;
        }
        RoomDebug.AddErr("7");
        Logger.LogInformation(Prefix + "OnDisconnected");
        Logger.LogInformation("The room service connection ended: {Cause}", cause);
        isEnableJoin = false;
        isFirstTryConnect = true;
        if (!isNotReconnect)
        {
            Loop.Platform.LocalServices.EnsureRunning();
        }
        Observable.TimerFrame(5).Subscribe(_ =>
        {
            if (IsReconnecting)
            {
                reconnectSeat();
            }
            else
            {
                Reconnect(false);
            }
        }).AddTo(this);
    }

    public void OnCreatedRoom()
    {
        if (!receiving)
        {
            return;
        }
        RoomDebug.AddErr("6");
        Logger.LogInformation(Prefix + "OnCreatedRoom");
        onCreateRoomSuccess.OnNext(Unit.Default);
    }

    public void OnCreateRoomFailed(short returnCode, string message)
    {
        if (!receiving)
        {
            return;
        }
        RoomDebug.AddErr("4");
        Logger.LogInformation(Prefix + "OnCreateRoomFailed: returnCode {Code} : {Message}", returnCode, message);
        Observable.TimerFrame(1).Subscribe(_ => handleRoomFailedCallback(onCreateRoomFail, returnCode)).AddTo(this);
    }

    public void OnJoinedRoom()
    {
        if (!receiving)
        {
            return;
        }
        RoomDebug.AddErr("8");
        Logger.LogInformation(Prefix + "OnJoinedRoom");
        if (Client.Room is { } room)
        {
            Logger.LogInformation("In room {Room} as player {Number}, {Count} of {Max} players", room.Name, room.LocalNumber, room.PlayerCount, room.MaxPlayers);
            if (recovery?.RoomName == room.Name)
            {
                Logger.LogInformation("Back in room {Room} after the connection was lost", room.Name);
                recovery.Dispose();
                recovery = null;
                if (ChatBridge.HasInstance)
                {
                    ChatBridge.Instance!.SubscribeAgain(room.Name);
                }
            }
            else if (IsReconnecting && ChatBridge.HasInstance)
            {
                // The seat is back: the room's channel takes its player again.
                ChatBridge.Instance!.SubscribeAgain(room.Name);
            }
        }
        streamTicker?.Dispose();
        streamTicker = Observable.Interval(TimeSpan.FromSeconds(1.0 / Client.TickRateHz)).Subscribe(_ => WriteStreams());
        var wasReconnecting = IsReconnecting;
        if (wasReconnecting)
        {
            endReconnecting();
            dropObjectsGoneMeanwhile();
        }
        foreach (var observer in views.Values.Where(v => !v.IsSceneView).SelectMany(v => v.Observed).ToList())
        {
            observer.OnRoomEntered();
        }
        onJoinRoomSuccess.OnNext(Unit.Default);
        roomPlayerChange.OnNext(GetRoomPlayer());
        roomPropsChange.OnNext(GetRoomInfo());
        if (wasReconnecting)
        {
            Logger.LogInformation("The seat in room {Room} is taken back", Client.Room?.Name);
            rejoined.OnNext(Unit.Default);
        }
    }

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        if (!receiving)
        {
            return;
        }
        RoomDebug.AddErr("5");
        Logger.LogInformation(Prefix + "OnJoinRoomFailed: returnCode {Code} : {Message}", returnCode, message);
        if (IsReconnecting)
        {
            // The room no longer keeps the seat: a restarted service or a room that is gone says which.
            Logger.LogWarning("The way back into room {Room} was refused: {Reason}", Client.LastRoomName, ServiceCode.Describe(returnCode));
            giveUpSeat($"the seat was not given back ({ServiceCode.Describe(returnCode)})", LostRoomTexts.ForRefusedRejoin(returnCode));
            return;
        }
        if (recovery is { IsAsking: true })
        {
            Logger.LogWarning("The way back into room {Room} was refused: {Reason}", recovery.RoomName, ServiceCode.Describe(returnCode));
            EndRecovery(LostRoomTexts.ForRefusedRejoin(returnCode));
            return;
        }
        Observable.TimerFrame(1).Subscribe(_ => handleRoomFailedCallback(onJoinRoomFail, returnCode)).AddTo(this);
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
        if (!receiving)
        {
            return;
        }
        RoomDebug.AddErr("9");
        Logger.LogInformation(Prefix + "OnJoinRandomFailed: {Code}:{Message}", returnCode, message);
        Observable.TimerFrame(1).Subscribe(_ => handleRoomFailedCallback(onJoinRoomFail, returnCode)).AddTo(this);
    }

    public void OnLeftRoom()
    {
        if (!receiving)
        {
            return;
        }
        RoomDebug.AddErr("3");
        Logger.LogInformation(Prefix + "OnLeftRoom");
        isEnableJoin = false;
        if (recovery is null && Client.LostRoomName is { } lost && !isNotReconnect)
        {
            if (Client.LostCode == ServiceCode.ServiceStopping)
            {
                // Its rooms go with it: nothing to wait for.
                leaveChat(lost);
                leave(LostRoomTexts.ServiceStopped);
                return;
            }
            // During a game the seat is kept and taken back with the game's own state; elsewhere
            // (matching) the way back only asks for the place.
            if (holdSeatOnDrop && !Client.IsConnected && RejoinGraceSeconds > 0)
            {
                beginReconnecting(lost);
                return;
            }
            recovery = new RoomRecovery(this, lost, Logger);
            return;
        }
        leave(LostRoomTexts.RoomLeave);
    }

    /// <summary>The way back failed or was given up: the room is left for good, for the reason given.</summary>
    internal void EndRecovery(string textId)
    {
        if (recovery is null)
        {
            return;
        }
        Logger.LogWarning("Room {Room} is left for good: {Text}", recovery.RoomName, textId);
        recovery.Dispose();
        leaveChat(recovery.RoomName);
        recovery = null;
        leave(textId);
    }

    private static void leaveChat(string roomName)
    {
        if (ChatBridge.HasInstance)
        {
            ChatBridge.Instance!.LeaveChannel(roomName);
        }
    }

    private void giveUpRecovery()
    {
        if (recovery is not null)
        {
            recovery.Dispose();
            leaveChat(recovery.RoomName);
            recovery = null;
            DropRoomObjects();
        }
    }

    private void leave(string textId)
    {
        LeftTextId = textId;
        DropRoomObjects();
        leftNowRoom.OnNext(Unit.Default);
    }

    public void OnInactivePlayerGone(int number)
    {
        if (!receiving)
        {
            return;
        }
        Logger.LogInformation("Player {Number} did not come back in time: his seat is gone", number);
        roomPlayerChange.OnNext(GetRoomPlayer());
    }

    public void OnStreamHistory(StreamHistory history)
    {
        ArgumentNullException.ThrowIfNull(history);
        if (!receiving || !views.TryGetValue(history.ViewId, out var view) || view.OwnerNumber != history.Sender)
        {
            return;
        }
        var count = Math.Min(history.Marks?.Length ?? 0, history.Payloads?.Length ?? 0);
        Logger.LogDebug("Kept ticks of object {View}: {Count}, {Bytes} bytes", history.ViewId, count, history.Payloads?.Sum(p => p?.Length ?? 0) ?? 0);
        for (var i = 0; i < count; i++)
        {
            var info = new StreamInfo(history.Sender, history.ViewId, history.Marks![i], FromHistory: true);
            foreach (var observer in view.Observed)
            {
                try
                {
                    observer.OnSerializeView(StateStream.ForReading(history.Payloads![i] ?? []), info);
                }
                catch (FormatException e)
                {
                    Logger.LogError("A kept tick of object {View} from player {Sender} is unreadable: {Message}", history.ViewId, history.Sender, e.Message);
                }
            }
        }
    }

    // ---- The seat through a dropped connection ----

    private void beginReconnecting(string roomName)
    {
        IsReconnecting = true;
        Logger.LogWarning("The connection to the room service was lost in room {Room} during the game; taking the seat back for {Seconds} s", roomName, RoomTimeoutSec);
        // A service that does not answer within the usual wait is gone, not slow.
        seatDeadline?.Dispose();
        seatDeadline = Observable.Timer(TimeSpan.FromSeconds(RoomTimeoutSec)).Subscribe(_ =>
        {
            if (IsReconnecting)
            {
                giveUpSeat($"no way back within {RoomTimeoutSec:0} s");
            }
        });
        reconnecting.OnNext(true);
    }

    private void reconnectSeat()
    {
        if (!IsReconnecting || isNotReconnect)
        {
            return;
        }
        ApplySettings();
        isFirstTryConnect = false;
        Client.ReconnectAndRejoin();
    }

    private void endReconnecting()
    {
        IsReconnecting = false;
        seatDeadline?.Dispose();
        seatDeadline = null;
        reconnecting.OnNext(false);
    }

    private void giveUpSeat(string why, string textId = LostRoomTexts.ServiceLost)
    {
        Logger.LogWarning("The seat in room {Room} is lost: {Why}", Client.LastRoomName, why);
        endReconnecting();
        if (Client.State == RoomClientState.Connecting)
        {
            Client.Disconnect();
        }
        if (Client.LastRoomName is { } room)
        {
            leaveChat(room);
        }
        leave(textId);
    }

    /// <summary>Objects destroyed while this client was away never said so here: whatever the room no longer has goes.</summary>
    private void dropObjectsGoneMeanwhile()
    {
        if (Client.Room is not { } room)
        {
            return;
        }
        foreach (var view in views.Values.Where(v => !v.IsSceneView && !room.ObjectsAtJoin.Contains(v.ViewId)).ToList())
        {
            views.Remove(view.ViewId);
            if (!view.IsDestroyed)
            {
                view.Node.Destroy();
            }
        }
    }

    public void OnPlayerEnteredRoom(ClientPlayer player)
    {
        if (!receiving)
        {
            return;
        }
        Logger.LogInformation(Prefix + "OnPlayerEnteredRoom");
        roomPlayerChange.OnNext(GetRoomPlayer());
        roomPropsChange.OnNext(GetRoomInfo());
    }

    public void OnPlayerLeftRoom(ClientPlayer player)
    {
        if (!receiving)
        {
            return;
        }
        Logger.LogInformation(Prefix + "OnPlayerLeftRoom");
        if (IsPlayerReconnecting(player.Number))
        {
            Logger.LogInformation("Player {Number} dropped out; his seat waits for him", player.Number);
        }
        roomPlayerChange.OnNext(GetRoomPlayer());
        roomPropsChange.OnNext(GetRoomInfo());
    }

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, string?> changed) => roomRecordDirty |= receiving;

    public void OnRoomSettingsUpdate() => roomRecordDirty |= receiving;

    public void OnPlayerPropertiesUpdate(ClientPlayer player, IReadOnlyDictionary<string, string?> changed)
    {
        if (receiving)
        {
            roomPlayerChange.OnNext(GetRoomPlayer());
        }
    }

    public void OnMasterClientSwitched(ClientPlayer newMaster)
    {
        ArgumentNullException.ThrowIfNull(newMaster);
        if (!receiving)
        {
            return;
        }
        Logger.LogInformation(Prefix + "OnMasterClientSwitched: MasterPlaerId {Number}", newMaster.Number);
        roomPropsChange.OnNext(GetRoomInfo());
    }

    public void OnRefused(string operation, short code, string message)
    {
        if (receiving)
        {
            Logger.LogError(Prefix + "OnRefused: {Operation} returnCode {Code} : {Message}", operation, code, message);
        }
    }

    public void OnObjectCreated(NetworkObjectInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (receiving && !views.ContainsKey(info.ViewId))
        {
            Spawn(info.Template, info.ViewId, info.Owner, new Vector3(info.X, info.Y, info.Z), fromService: true);
        }
    }

    public void OnObjectDestroyed(int viewId)
    {
        if (receiving && views.Remove(viewId, out var view) && !view.IsDestroyed)
        {
            view.Node.Destroy();
        }
    }

    public void OnRpc(RpcMessage call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!receiving)
        {
            return;
        }
        if (!views.TryGetValue(call.ViewId, out var view))
        {
            Logger.LogWarning("Remote call {Method} for object {View}, which this client does not have", call.Method, call.ViewId);
            return;
        }
        object[] args;
        try
        {
            args = new PackedReader(call.Args ?? []).ReadAll();
        }
        catch (FormatException e)
        {
            Logger.LogError("Remote call {Method} from player {Sender} is unreadable: {Message}", call.Method, call.Sender, e.Message);
            return;
        }
        view.Receive(call.Method, args, new RpcInfo(call.Sender, call.SpeaksFor));
    }

    public void OnStream(StreamPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (!receiving || !views.TryGetValue(packet.ViewId, out var view) || view.OwnerNumber != packet.Sender)
        {
            return;
        }
        var stream = StateStream.ForReading(packet.Payload ?? []);
        foreach (var observer in view.Observed)
        {
            try
            {
                observer.OnSerializeView(stream, new StreamInfo(packet.Sender, packet.ViewId, packet.Mark));
            }
            catch (FormatException e)
            {
                Logger.LogError("Stream tick of object {View} from player {Sender} is unreadable: {Message}", packet.ViewId, packet.Sender, e.Message);
                return;
            }
        }
    }

    // ---- Helpers ----

    private void handleRoomFailedCallback(Subject<RoomErrorCode> subject, short returnCode) => subject.OnNext(returnCode switch
    {
        ServiceCode.NoRoomOfThatName => RoomErrorCode.NotExistsRoomName,
        ServiceCode.RoomClosed => RoomErrorCode.AlreadyClosedRoomName,
        ServiceCode.NameTaken => RoomErrorCode.ExistsSameRoomName,
        _ => RoomErrorCode.Unknown,
    });

    internal void AddDisposable(IDisposable d) => disposableList.Add(d);

    internal void clearDisposableList()
    {
        foreach (var d in disposableList)
        {
            d.Dispose();
        }
        disposableList.Clear();
    }

    private void ApplySettings()
    {
        if (settingsApplied)
        {
            return;
        }
        settingsApplied = true;
        var settings = OnlineSettings.Read(Loop.Platform.Settings);
        var missing = settings.Missing().ToList();
        if (missing.Count > 0)
        {
            Logger.LogWarning("Online play lacks the settings {Keys}", string.Join(", ", missing));
        }
        Client.ServerAddress = settings.RoomService;
        Client.AppId = settings.AppId;
        Client.AppVersion = settings.AppVersion;
        graceSeconds = settings.RejoinGraceSeconds;
        if (settings.GraceProblem is { } problem)
        {
            Logger.LogWarning("{Problem}", problem);
        }
    }

    private string NativeLangName()
    {
        if (MasterManager.HasInstance)
        {
            return MasterManager.Instance!.GetNativeLang().ToString();
        }
        Logger.LogError("No MasterManager for the native language; random rooms are matched as {Lang}", Lang.En);
        return Lang.En.ToString();
    }

    private T? Read<T>(string text, TryRead<T> read)
        where T : class
    {
        if (read(text, out var value, out var error))
        {
            return value;
        }
        Logger.LogError("{Error}", error);
        return null;
    }

    private delegate bool TryRead<T>(string? text, out T? value, out string error)
        where T : class;
}

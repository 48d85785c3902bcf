using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;
using Microsoft.Extensions.Logging;
using R3;
using PlayerInfo = DoodleRelay.Game.Records.GameRoomInfo.PlayerInfo;

namespace DoodleRelay.Game.Lobby.Matching;

/// <summary>
/// Takes the player from the lobby into a started online game: random rooms, creating and joining
/// private rooms, waiting until the room is full, letting the master fix the player list, waiting
/// until everybody is in the room's chat, then building the game and opening the game scene.
/// Every callback carries the number of the attempt it belongs to and does nothing once that
/// attempt is over.
/// </summary>
public sealed class MatchingManager : Singleton<MatchingManager>
{
    public const string FailMatchingText = "Fail matching.";
    public const string MatchingFailText = "Matching Fail...";

    /// <summary>The polling step of the readiness loop, in seconds.</summary>
    public const float StepSec = 0.3f;

    private const string Prefix = "Matching ## ";

    public MatchingPanel? panel;
    public int processKey;
    public GameRoomInfo roomInfo = new();
    public List<GameRoomPlayer> roomPlayerList = [];
    public GameRoomPlayer myRoomPlayer = new("");
    public GameData gameData = new();
    public readonly List<IDisposable> disposableList = [];
    public PlayMode mode = PlayMode.Online;
    public bool isChatWaiting;

    private readonly Subject<bool> onMatching = new();
    private IDisposable? checkProcess;
    private IDisposable? readinessTimer;
    private bool isStarted;
    private GameOptions hostOptions = new();

    /// <summary>True once the room is full, false when the attempt ends; every change is announced, repeated values too.</summary>
    public Observable<bool> OnMatching => onMatching;

    /// <summary>The last value announced on <see cref="OnMatching"/>.</summary>
    public bool IsMatching { get; private set; }

    /// <summary>An attempt is under way: from its request until it is cancelled, fails or opens the game.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>The source of the topic draws; tests fix it.</summary>
    public Random Random { get; set; } = Random.Shared;

    private static RoomBridge Bridge => RoomBridge.Instance ?? throw new InvalidOperationException("Matching needs the room adapter");

    // ---- Flows ----

    public void JoinRandomMatching(int playerNum, Action? onSuccess, Action? onFail)
    {
        var key = beginAttempt(PlayMode.Online);
        Bridge.InitPlayer(userName());
        Bridge.JoinRandomRoom(playerNum, () =>
        {
            if (isCurrent(key, answeredRoom: true))
            {
                setMatchingEvent(key);
                onSuccess?.Invoke();
            }
        }, code =>
        {
            if (isCurrent(key, answeredRoom: false))
            {
                Logger.LogWarning(Prefix + "random matching failed: {Code}", code);
                failAttempt(key, FailMatchingText);
                onFail?.Invoke();
            }
        });
        showPanel(MatchingType.Online);
    }

    /// <summary>options are the host's pace and topics, which the room opens with; none plays quick over every topic.</summary>
    public void CreatePrivateMatching(int playerNum, Action<string>? onCreate, Action? onFail, GameOptions? options = null)
    {
        var key = beginAttempt(PlayMode.Private);
        hostOptions = options?.Copy() ?? new GameOptions();
        createPrivateRoom(key, playerNum, onCreate, onFail, false);
        showPanel(MatchingType.Private);
    }

    public void JoinPrivateMatching(string roomName, Action? onJoin, Action? onFail)
    {
        var key = beginAttempt(PlayMode.Private);
        joinPrivateRoom(key, roomName, onJoin,
            () =>
            {
                failAttempt(key, MasterManager.Instance!.GetText("cannot_find_room"));
                onFail?.Invoke();
            },
            message =>
            {
                failAttempt(key, message);
                onFail?.Invoke();
            });
        showPanel(MatchingType.Private);
    }

    /// <summary>
    /// Takes back the seat of a game this player dropped out of (the ticket an earlier run left)
    /// and opens the game where it stands. No matching: the room's list is fixed already.
    /// </summary>
    public void RejoinGame(RejoinTicket ticket, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var key = beginAttempt(PlayMode.Online);
        var loading = LoadingManager.Instance;
        loading?.Show();
        Logger.LogInformation(Prefix + "taking the seat back in room {Name}", ticket.roomName);
        // Nothing of this run's player record goes with the rejoin: the room kept his.
        Bridge.RejoinSavedRoom(ticket.roomName, ticket.userId, ticket.token, () =>
        {
            if (!isCurrent(key, answeredRoom: true))
            {
                return;
            }
            loading?.Hide();
            if (makeRejoinData(ticket) is not { } data)
            {
                Logger.LogWarning(Prefix + "room {Name} holds no game to take up", ticket.roomName);
                failAttempt(key, MasterManager.Instance!.GetTextFormat("rejoin_fail", ticket.roomName));
                onFail?.Invoke();
                return;
            }
            var chat = ChatBridge.Instance;
            chat?.Connect(() => chat.JoinChannel(ticket.roomName, null));
            cleanMatching(closeRoom: false);
            gotoGame(data);
        }, code =>
        {
            if (!isCurrent(key, answeredRoom: false))
            {
                return;
            }
            loading?.Hide();
            Logger.LogInformation(Prefix + "the seat in room {Name} is not given back: {Code}", ticket.roomName, code);
            failAttempt(key, MasterManager.Instance!.GetTextFormat("rejoin_fail", ticket.roomName));
            onFail?.Invoke();
        });
    }

    /// <summary>The running game of the room as this player finds it again: the fixed list, every player's record (a stand-in for those away), his own kept record.</summary>
    private SceneData? makeRejoinData(RejoinTicket ticket)
    {
        var bridge = Bridge;
        var info = bridge.GetRoomInfo();
        var me = bridge.GetMyRoomPlayer();
        if (MatchedGameBuilder.RejoinedPlayers(info, me, bridge.GetRoomPlayer()) is not { } players)
        {
            return null;
        }
        roomInfo = info!;
        roomPlayerList = players;
        makeGameData();
        return MatchedGameBuilder.Rejoined(roomInfo, players, me!, gameData, ticket);
    }

    /// <summary>Ends the attempt wherever it is and leaves the room.</summary>
    public void CancelMatching()
    {
        // The room stays open: the players still in it keep waiting for somebody else.
        cleanMatching(closeRoom: false);
        Bridge.LeaveRoom(DataManager.Instance!.GetUser());
        panel?.Hide();
    }

    // ---- Requests ----

    private void createPrivateRoom(int nowProcessKey, int playerNum, Action<string>? onCreate, Action? onFail, bool isCreateNewRoomName)
    {
        var roomName = RoomNameFactory.Pick(isCreateNewRoomName);
        Bridge.InitPlayer(userName());
        Bridge.createPrivateRoom(roomName, playerNum, () =>
        {
            if (isCurrent(nowProcessKey, answeredRoom: true))
            {
                setMatchingEvent(nowProcessKey);
                panel?.SetRoomId(roomName);
                onCreate?.Invoke(roomName);
            }
        }, onFail: code =>
        {
            if (!isCurrent(nowProcessKey, answeredRoom: false))
            {
                return;
            }
            if (code == RoomErrorCode.ExistsSameRoomName)
            {
                Logger.LogInformation(Prefix + "room name {Name} is taken; trying a new one", roomName);
                createPrivateRoom(nowProcessKey, playerNum, onCreate, onFail, true);
                return;
            }
            Logger.LogWarning(Prefix + "creating room {Name} failed: {Code}", roomName, code);
            failAttempt(nowProcessKey, FailMatchingText);
            onFail?.Invoke();
        }, startInfo: new GameRoomInfo { options = hostOptions });
    }

    private void joinPrivateRoom(int nowProcessKey, string roomName, Action? onJoin, Action onNoRoom, Action<string> onFail)
    {
        Bridge.InitPlayer(userName());
        Bridge.JoinPrivateRoom(roomName, () =>
        {
            if (isCurrent(nowProcessKey, answeredRoom: true))
            {
                setMatchingEvent(nowProcessKey);
                onJoin?.Invoke();
            }
        }, code =>
        {
            if (!isCurrent(nowProcessKey, answeredRoom: false))
            {
                return;
            }
            Logger.LogInformation(Prefix + "joining room {Name} failed: {Code}", roomName, code);
            switch (code)
            {
                case RoomErrorCode.NotExistsRoomName:
                    onNoRoom();
                    break;
                case RoomErrorCode.AlreadyClosedRoomName:
                    onFail(MasterManager.Instance!.GetText("this_playing_room"));
                    break;
                case RoomErrorCode.PutOutByMaster:
                    onFail(MasterManager.Instance!.GetText("kicked_rejoin"));
                    break;
                default:
                    onFail(MatchingFailText);
                    break;
            }
        });
    }

    private int beginAttempt(PlayMode playMode)
    {
        if (IsBusy)
        {
            // A second request replaces the first; the first one's answers must reach nothing.
            cleanMatching(closeRoom: false);
        }
        mode = playMode;
        IsBusy = true;
        isStarted = false;
        return ++processKey;
    }

    /// <summary>Whether an answer belongs to the running attempt; a room entered for an abandoned one is left at once.</summary>
    private bool isCurrent(int key, bool answeredRoom)
    {
        if (key == processKey)
        {
            return true;
        }
        if (answeredRoom && Bridge.IsInRoom())
        {
            Logger.LogInformation(Prefix + "attempt {Key} was given up before its room answered; leaving it", key);
            Bridge.LeaveRoom(DataManager.Instance!.GetUser());
        }
        return false;
    }

    private void failAttempt(int key, string text)
    {
        Bridge.LeaveRoom(DataManager.Instance!.GetUser());
        DialogManager.Instance!.ShowAlert(text, () =>
        {
            if (key == processKey)
            {
                CancelMatching();
            }
        });
    }

    private void showPanel(MatchingType type)
    {
        if (panel != null)
        {
            panel.SetType(type);
            panel.Show();
        }
    }

    // ---- The room until the game starts ----

    private void setMatchingEvent(int key)
    {
        var bridge = Bridge;
        bridge.OnRoomPropsChange.Subscribe(info =>
        {
            if (key == processKey)
            {
                onChangeRoomProp(info);
            }
        }).AddTo(disposableList);
        bridge.OnRoomPlayerChange.Subscribe(list =>
        {
            if (key == processKey)
            {
                onChangePlayerProps(list);
            }
        }).AddTo(disposableList);
        bridge.OnLeftNowRoom.Subscribe(_ =>
        {
            // Lost the room (the service went away): a waiting player would otherwise wait for ever.
            if (key == processKey)
            {
                var putOut = Bridge.WasPutOutByMaster;
                Logger.LogWarning(Prefix + (putOut ? "the room's master put this player out" : "left the room while matching"));
                failAttempt(key, putOut ? MasterManager.Instance!.GetText("kicked") : FailMatchingText);
            }
        }).AddTo(disposableList);
        roomInfo = bridge.GetRoomInfo() ?? new GameRoomInfo();
        showOptions();
        roomPlayerList = present(bridge.GetRoomPlayer());
        myRoomPlayer = bridge.GetMyRoomPlayer() ?? new GameRoomPlayer(userName());
        showPlayers();
        checkMatchingProcess(key);
    }

    private void onChangeRoomProp(GameRoomInfo? info)
    {
        if (info == null)
        {
            return;
        }
        var putOutNow = (info.putOut ?? []).Where(id => !roomInfo.IsPutOut(id) && roomPlayerList.Exists(p => p.playerId == id)).ToList();
        roomInfo = info;
        showOptions();
        if (putOutNow.Count > 0)
        {
            Logger.LogInformation(Prefix + "the master put players {Ids} out of room {Name}", string.Join(",", putOutNow), roomInfo.roomName);
            backToWaiting();
            return;
        }
        // A new master gets the list as the old one left it, which may still hold the old master,
        // or whoever left while nobody was master, as present: he would hold up the start.
        if (IsMatching && roomInfo.isPrepareOk && Bridge.IsMasterClient())
        {
            var present = Bridge.GetRoomPlayer();
            var gone = roomInfo.playerList.Where(i => !i.isOffline && !present.Exists(p => p.playerId == i.playerId)).ToList();
            if (gone.Count > 0)
            {
                Logger.LogInformation(Prefix + "players {Ids} left room {Name}: listed offline", string.Join(",", gone.Select(i => i.playerId)), roomInfo.roomName);
                gone.ForEach(i => i.isOffline = true);
                Bridge.SetRoomProperty(roomInfo);
            }
        }
    }

    private void onChangePlayerProps(List<GameRoomPlayer> newList)
    {
        if (!IsMatching)
        {
            roomPlayerList = present(newList);
            showPlayers();
            return;
        }
        // Full: membership and order are fixed; only the records of those still here are renewed.
        for (var i = 0; i < roomPlayerList.Count; i++)
        {
            var id = roomPlayerList[i].playerId;
            if (newList.Find(p => p.playerId == id) is { } fresh)
            {
                roomPlayerList[i] = fresh;
            }
        }
        if (Bridge.IsMasterClient())
        {
            roomInfo.UpdatePlayerList(roomPlayerList.Select(p => new PlayerInfo(p.playerId, p.nickname, !newList.Exists(n => n.playerId == p.playerId))).ToList());
            Bridge.SetRoomProperty(roomInfo);
        }
    }

    private void checkMatchingProcess(int key)
    {
        checkProcess?.Dispose();
        checkProcess = null;
        if (!checkFull(key))
        {
            checkProcess = Observable.EveryUpdate().Subscribe(_ => checkFull(key));
        }
    }

    private bool checkFull(int key)
    {
        if (key != processKey || roomInfo.playerNum <= 0 || roomPlayerList.Count < roomInfo.playerNum)
        {
            return false;
        }
        checkProcess?.Dispose();
        checkProcess = null;
        Logger.LogInformation(Prefix + "room {Name} is full with {Count} players", roomInfo.roomName, roomPlayerList.Count);
        IsMatching = true;
        onMatching.OnNext(true);
        isStarted = false;
        var grace = TimeSpan.FromSeconds(GameConst.Instance?.TimeoutAfterMatching ?? 20);
        readinessTimer?.Dispose();
        readinessTimer = Observable.Timer(grace, TimeSpan.FromSeconds(StepSec)).Subscribe(_ => onReadinessTick(key));
        scheduleStep(key, stepRoomInfo);
        // The master may still put a player out until the game starts.
        showPlayers();
        return true;
    }

    private void scheduleStep(int key, Action<int> step)
    {
        checkProcess?.Dispose();
        checkProcess = Observable.Timer(TimeSpan.FromSeconds(StepSec)).Subscribe(_ =>
        {
            if (key == processKey && !isStarted)
            {
                step(key);
            }
        });
    }

    private void stepRoomInfo(int key)
    {
        if (!roomInfo.isPrepareOk && Bridge.IsMasterClient())
        {
            makeGameInfo();
            scheduleStep(key, stepPlayers);
            return;
        }
        stepPlayers(key);
    }

    private void stepPlayers(int key)
    {
        if (!roomInfo.isPrepareOk)
        {
            scheduleStep(key, stepRoomInfo);
            return;
        }
        if (!myRoomPlayer.isPrepareOk)
        {
            makeMyPlayerInfo(key);
            scheduleStep(key, stepStart);
            return;
        }
        stepStart(key);
    }

    private void stepStart(int key)
    {
        if (!roomInfo.isPrepareOk || roomPlayerList.Exists(p => !p.isPrepareOk && !isOffline(p.playerId)))
        {
            scheduleStep(key, stepRoomInfo);
            return;
        }
        isStarted = true;
        makeGameData();
        var data = MatchedGameBuilder.Started(roomInfo, roomPlayerList, myRoomPlayer, gameData);
        cleanMatching(closeRoom: true);
        gotoGame(data);
    }

    private bool isOffline(int playerId)
    {
        var info = roomInfo.playerList.Find(p => p.playerId == playerId);
        if (info is null)
        {
            Logger.LogWarning(Prefix + "player {Id} is not in the room info of {Name}; counted as present", playerId, roomInfo.roomName);
            return false;
        }
        return info.isOffline;
    }

    private void onReadinessTick(int key)
    {
        if (key != processKey || isStarted || !Bridge.IsMasterClient())
        {
            return;
        }
        foreach (var p in roomPlayerList.Where(p => !p.isPrepareOk).ToList())
        {
            Logger.LogInformation(Prefix + "player {Id} is not ready in time; marked ready", p.playerId);
            makeOtherPlayerInfo(p);
        }
    }

    private void makeGameInfo()
    {
        // Somebody who left between the room filling and this write is listed offline straight away.
        var present = Bridge.GetRoomPlayer();
        roomInfo.playerList = [.. roomPlayerList.Select(p => new PlayerInfo(p.playerId, p.nickname, !present.Exists(n => n.playerId == p.playerId)))];
        roomInfo.UpdatePlayerList([]); // drops its lookup cache of the old list
        roomInfo.isPrepareOk = true;
        roomInfo.nowTurn = 1;
        roomInfo.playMode = mode;
        Bridge.SetRoomProperty(roomInfo);
    }

    private void makeMyPlayerInfo(int key)
    {
        if (!isChatWaiting)
        {
            var chat = ChatBridge.Instance!;
            var channel = roomInfo.roomName;
            chat.Connect(() =>
            {
                if (key != processKey)
                {
                    return;
                }
                chat.JoinChannel(channel, () =>
                {
                    if (key != processKey)
                    {
                        return;
                    }
                    myRoomPlayer.isPrepareOk = true;
                    Bridge.SetPlayerGameProperty(myRoomPlayer, false);
                });
            });
        }
        isChatWaiting = true;
    }

    private static void makeOtherPlayerInfo(GameRoomPlayer otherRoomPlayer)
    {
        otherRoomPlayer.isPrepareOk = true;
        Bridge.SetPlayerGameProperty(otherRoomPlayer, true);
    }

    private void makeGameData() =>
        gameData = MatchedGameBuilder.Notes(roomInfo, roomPlayerList, MasterManager.Instance, Random);

    private void gotoGame(SceneData data)
    {
        Logger.LogInformation(Prefix + "room {Name} starts with players {Players}", data.roomInfo.roomName, string.Join(",", data.roomPlayerList.Select(p => p.playerId)));
        MainManager.sceneData = data;
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
    }

    private void cleanMatching(bool closeRoom)
    {
        if (closeRoom)
        {
            Bridge.CloseCurrentRoom();
        }
        foreach (var d in disposableList)
        {
            d.Dispose();
        }
        disposableList.Clear();
        checkProcess?.Dispose();
        checkProcess = null;
        readinessTimer?.Dispose();
        readinessTimer = null;
        IsMatching = false;
        // Not busy first: the panel tells a room going back to waiting from matching that ended.
        IsBusy = false;
        onMatching.OnNext(false);
        isChatWaiting = false;
        processKey++;
    }

    // Everyone in a private room sees the host's pace before the game starts.
    private void showOptions() => panel?.SetOptions(mode == PlayMode.Private ? roomInfo.GetOptions() : null);

    /// <summary>
    /// The master of a private room still waiting for players puts one of them out; the service
    /// tells him and keeps him out. False when it is not the master's to do now.
    /// </summary>
    public bool Kick(int playerId)
    {
        var me = Bridge.GetMyRoomPlayer()?.playerId;
        if (!IsBusy || isStarted || mode != PlayMode.Private || !Bridge.IsMasterClient() || me == playerId
            || !roomPlayerList.Exists(p => p.playerId == playerId) || (IsMatching && everyoneReady()))
        {
            Logger.LogWarning(Prefix + "player {Id} cannot be put out now", playerId);
            return false;
        }
        Logger.LogInformation(Prefix + "putting player {Id} out of the room", playerId);
        // Written before he goes, so that nobody counts him towards a full room, and a full room
        // goes back to waiting for everybody: its place is free for somebody else.
        roomInfo.putOut = [.. roomInfo.putOut ?? [], playerId];
        if (IsMatching)
        {
            roomInfo.isPrepareOk = false;
            roomInfo.nowTurn = 0;
            roomInfo.playerList = [];
            roomInfo.UpdatePlayerList([]);
        }
        Bridge.SetRoomProperty(roomInfo);
        if (IsMatching)
        {
            backToWaiting();
        }
        return Bridge.CloseRoomPlayer(playerId);
    }

    // Everybody is ready: the game starts at the next step on every device, too late to take anybody out.
    private bool everyoneReady() =>
        roomInfo.isPrepareOk && !roomPlayerList.Exists(p => !p.isPrepareOk && roomInfo.playerList.Exists(i => i.playerId == p.playerId && !i.isOffline));

    /// <summary>A full room lost a player the master put out: it waits for the room to fill again.</summary>
    private void backToWaiting()
    {
        if (!IsMatching || isStarted)
        {
            return;
        }
        readinessTimer?.Dispose();
        readinessTimer = null;
        checkProcess?.Dispose();
        checkProcess = null;
        IsMatching = false;
        onMatching.OnNext(false);
        roomPlayerList = present(Bridge.GetRoomPlayer());
        showPlayers();
        checkMatchingProcess(processKey);
    }

    private List<GameRoomPlayer> present(List<GameRoomPlayer> players) => [.. players.Where(p => !roomInfo.IsPutOut(p.playerId))];

    // The master sees whom he may put out while the room waits, full or not; nobody else.
    private void showPlayers()
    {
        var me = myRoomPlayer.playerId;
        var kickable = mode == PlayMode.Private && !isStarted && Bridge.IsMasterClient();
        panel?.SetPlayers(kickable ? [.. roomPlayerList.Where(p => p.playerId != me).OrderBy(p => p.playerId).Select(p => (p.playerId, p.nickname))] : []);
    }

    private static string userName() => DataManager.Instance!.GetUser().name;

    protected override void OnDestroy()
    {
        foreach (var d in disposableList)
        {
            d.Dispose();
        }
        disposableList.Clear();
        checkProcess?.Dispose();
        readinessTimer?.Dispose();
        // Whatever is still on its way belongs to a lobby that is gone.
        processKey++;
        onMatching.Dispose();
    }
}

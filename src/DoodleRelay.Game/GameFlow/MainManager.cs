using System.Globalization;
using System.Runtime.CompilerServices;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.GameFlow.Calls;
using DoodleRelay.Game.GameFlow.Review;
using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Screens.Transitions;
using DoodleRelay.Protocol;
using Microsoft.Extensions.Logging;
using R3;
using PlayerInfo = DoodleRelay.Game.Records.GameRoomInfo.PlayerInfo;

namespace DoodleRelay.Game.GameFlow;

/// <summary>
/// The game screen's controller: takes over the prepared game, runs its eight states, follows the
/// room in online play, moves the game from turn to turn and leaves for the lobby or a replay.
/// Every screen reads the game through it.
/// </summary>
public sealed class MainManager : Singleton<MainManager>, IDrawingGame, IScreenGame
{
    public const string NoFirstStateMessage = "no program firstState by palymode.";

    // One slot per game loop: tests run several games side by side in one process.
    private static readonly ConditionalWeakTable<GameLoop, SceneData> sceneDataByLoop = new();
    private static SceneData? sceneDataWithoutLoop;

    /// <summary>Set by the lobby, the splash or a replay just before the game scene opens.</summary>
    public static SceneData? sceneData
    {
        get => GameLoop.Current is { } loop ? sceneDataByLoop.TryGetValue(loop, out var data) ? data : null : sceneDataWithoutLoop;
        set
        {
            if (GameLoop.Current is not { } loop)
            {
                sceneDataWithoutLoop = value;
            }
            else if (value is null)
            {
                sceneDataByLoop.Remove(loop);
            }
            else
            {
                sceneDataByLoop.AddOrUpdate(loop, value);
            }
        }
    }

    public GameRoomInfo roomInfo = new();
    public List<GameRoomPlayer> roomPlayerList = [];
    public GameRoomPlayer myRoomPlayer = new("");
    public GameData gameData = new();
    public GameStateMachine stateMachine = new();
    public StateParts stateParts = null!;
    public MessagePanel msgPanel = null!;
    public Dictionary<int, HashSet<int>> turnEndNotifeidMap = [];

    /// <summary>The room of an online game; none in device and tutorial play.</summary>
    public IGameRoom? room;

    /// <summary>The room's chat, when there is one.</summary>
    public IGameChat? chat;

    /// <summary>The store's review flow; the desktop form opens the configured store page.</summary>
    public IStoreReview? storeReview;

    /// <summary>Turns true once the app's start-up has run: the game is taken over only then. None takes it over at once.</summary>
    public Observable<bool>? startupDone;

    /// <summary>Draws replay topics.</summary>
    public Random Random { get; set; } = Random.Shared;

    private StateData stateData = new();
    private readonly List<TurnSync> turnSyncs = [];
    private readonly Subject<GameState> stateChanges = new();
    private bool isLeaving;
    private bool isRoomLeaveAlerted;
    private SeatRestore? restore;
    private bool restoreAwaited;

    /// <summary>True once start-up has taken over the game and built the states.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The state the game opened with, once start-up chose it.</summary>
    public GameState FirstState { get; private set; }

    public StateData StateData => stateData;

    /// <summary>The turn the local player plays (or last played): the room's turn when his turn state began.</summary>
    public int PlayingTurn { get; private set; }

    /// <summary>Taking the seat back: the master's answer is awaited, the turn protocol holds still.</summary>
    public bool IsRestoring => restoreAwaited || restore is { IsDone: false };

    protected override void Start()
    {
        if (startupDone is { } done)
        {
            done.Where(ended => ended).Take(1).Subscribe(_ => initialize()).AddTo(this);
        }
        else
        {
            initialize();
        }
    }

    protected override void Update()
    {
        if (IsReady)
        {
            stateMachine.Update();
        }
    }

    private void initialize()
    {
        if (IsReady)
        {
            return;
        }
        var data = sceneData ?? throw new InvalidOperationException("The game scene opened without a prepared game");
        roomInfo = data.roomInfo;
        roomPlayerList = data.roomPlayerList;
        myRoomPlayer = data.myRoomPlayer;
        gameData = data.gameData;
        logOptions();

        room ??= Loop.Scenes.FindObjectOfType<IGameRoom>();
        chat ??= Loop.Scenes.FindObjectOfType<IGameChat>();
        IDrawingNetViewFactory? canvases = null;
        if (roomInfo.playMode is PlayMode.Online or PlayMode.Private)
        {
            if (room is null && RoomBridge.HasInstance)
            {
                // The controller is the object the room's remote calls are addressed to, the same on every client.
                room = Node.AddComponent<OnlineGameRoom>();
                canvases = Node.AddComponent<NetworkedCanvases>();
            }
            chat ??= ChatBridge.HasInstance ? ChatBridge.Instance!.GameChat : null;
        }
        storeReview ??= Loop.Scenes.FindObjectOfType<IStoreReview>() ?? new DesktopStoreReview(Loop.Platform);
        if (room != null)
        {
            room.OnRoomPropsChange.Subscribe(onRoomPropsChange).AddTo(this);
            room.OnRoomPlayerChange.Subscribe(onRoomPlayerChange).AddTo(this);
            room.OnLeftNowRoom.Subscribe(_ => onLeftNowRoom()).AddTo(this);
            room.OnRpc.Subscribe(onRpc).AddTo(this);
            room.OnReconnecting.Subscribe(onReconnecting).AddTo(this);
            room.OnRejoined.Subscribe(_ => beginRestore(newScene: false)).AddTo(this);
            // Nobody listened while the screen opened: who left meanwhile is in the room's record, or nowhere yet.
            if (IsPlayMode(PlayMode.Online, PlayMode.Private) && room.GetRoomInfo() is { isPrepareOk: true } now)
            {
                roomInfo.UpdatePlayerList(now.playerList);
            }
        }

        initializeState();
        markLeaversAsMaster();
        UiManager.Instance!.Initialize();
        if (DrawingManager.Instance is { } drawing)
        {
            drawing.game = this;
            // Online the room service makes the local player's networked canvas.
            drawing.netViewFactory ??= room as IDrawingNetViewFactory ?? canvases ?? Loop.Scenes.FindObjectOfType<IDrawingNetViewFactory>();
            drawing.Initialize();
        }

        var first = roomInfo.playMode switch
        {
            PlayMode.Online or PlayMode.Private => GameState.Introduction,
            PlayMode.Device => GameState.TurnSetTopic,
            PlayMode.Tutorial => GameState.TurnDraw,
            _ => throw new InvalidOperationException(NoFirstStateMessage),
        };
        // A seat taken back opens in the room's turn, once the master has said how it stands.
        var rejoining = data.isRejoin && first == GameState.Introduction;
        // Until the master has answered, calls about the turn find copies that are not whole yet.
        restoreAwaited = rejoining;
        if (first == GameState.Introduction && !rejoining)
        {
            stateMachine.GetStateBehaviour<StateIntroduction>(GameState.Introduction)!.Prepare();
        }
        FirstState = rejoining ? GameState.None : first;
        IsReady = true;
        Action open = rejoining ? () => beginRestore(newScene: true) : () => ChangeState(first);
        var curtain = SceneController.HasInstance ? SceneController.Instance : null;
        if (curtain is { IsCurtainShown: true })
        {
            curtain.OpenScene(open);
        }
        else
        {
            // Opened without the curtain (a plain change): nothing to wait for.
            curtain?.OpenScene(null);
            open();
        }
        AudioManager.Instance?.PlayBgm(Bgm.bgm_play_loop);
    }

    private void initializeState()
    {
        stateData = new StateData();
        stateMachine = new GameStateMachine(Logger);
        var ui = UiManager.Instance!;
        stateMachine.Add(GameState.Introduction, new StateIntroduction(stateData, stateParts, this, ui));
        stateMachine.Add(GameState.TurnSetTopic, new StateSetTopic(stateData, stateParts, this, ui));
        stateMachine.Add(GameState.TurnDraw, new StateTurnDraw(stateData, stateParts, this, ui));
        stateMachine.Add(GameState.TurnAnswer, new StateTurnAnswer(stateData, stateParts, this, ui));
        stateMachine.Add(GameState.Wait, new StateWait(stateData, stateParts, this, ui));
        stateMachine.Add(GameState.TurnChange, new StateTurnChange(stateData, stateParts, this, ui));
        stateMachine.Add(GameState.Result, new StateResult(stateData, stateParts, this, ui));
        stateMachine.Add(GameState.Again, new StateAgain(stateData, stateParts, this, ui));
    }

    public void ChangeState(GameState state)
    {
        if (state is GameState.TurnDraw or GameState.TurnAnswer)
        {
            PlayingTurn = roomInfo.nowTurn;
        }
        if (stateMachine.GetState() != state)
        {
            stateChanges.OnNext(state);
        }
        stateMachine.SetState(state);
    }

    /// <summary>Each state the game changes to, as the change begins (a state entered and left in one call shows too).</summary>
    public Observable<GameState> OnStateChange => stateChanges;

    public T GetState<T>(GameState key)
        where T : StateBehaviour => stateMachine.GetStateBehaviour<T>(key)!;

    /// <summary>The turn-change animation has ended: on to a drawing or a guessing turn.</summary>
    public void ChangeStateAfterTurnChange()
    {
        if (!IsState(GameState.TurnChange))
        {
            return;
        }
        ChangeState(IsDrawTurn(roomInfo.nowTurn) ? GameState.TurnDraw : GameState.TurnAnswer);
    }

    /// <summary>The local player's turn is over (confirmed or timed out); a second call in the same frame does nothing.</summary>
    public void ChangeStateAfterTurn()
    {
        if (!IsState(GameState.TurnDraw, GameState.TurnAnswer))
        {
            return;
        }
        if (IsPlayMode(PlayMode.Tutorial))
        {
            var old = roomInfo.nowTurn;
            roomInfo.nowTurn = old + 1;
            ChangeState(IsDrawTurn(old) ? GameState.TurnAnswer : GameState.TurnDraw);
            UiManager.Instance!.SetTurn(roomInfo.nowTurn);
            return;
        }
        if (IsPlayMode(PlayMode.Device))
        {
            MakeNextRoomInfoOnDevice();
            ChangeState(GameState.Wait);
            ChangeStateAfterWait();
            return;
        }
        // The turn the player played: the room may have moved on while he played it (he was away, or slow).
        var played = PlayingTurn > 0 ? PlayingTurn : roomInfo.nowTurn;
        ChangeState(GameState.Wait);
        startWaitSync(played);
    }

    /// <summary>Pass-and-play: writes the turn's drawing or guess into the note and moves the turn on.</summary>
    public void MakeNextRoomInfoOnDevice()
    {
        var note = GetNowNote();
        if (IsDrawTurn(roomInfo.nowTurn))
        {
            var draw = GetState<StateTurnDraw>(GameState.TurnDraw);
            note.imageList.Add(draw.GetDrawingTexture());
            if (roomInfo.nowTurn == 1)
            {
                note.topic = draw.GetTopic();
            }
        }
        else
        {
            note.answerList.Add(GetState<StateTurnAnswer>(GameState.TurnAnswer).GetAnswer());
        }
        roomInfo.nowTurn++;
    }

    /// <summary>
    /// Closes the turn before nowTurn: every note still short of it is filled up (the holder's
    /// canvas for a drawing turn, an empty guess otherwise), then on to the next turn or the result.
    /// </summary>
    public void ChangeStateAfterWait()
    {
        if (!IsState(GameState.Wait))
        {
            return;
        }
        var closed = roomInfo.nowTurn - 1;
        foreach (var note in gameData.noteList)
        {
            // Every missing turn is filled, not just the last one, so entry k stays the entry of its turn.
            for (var turn = note.answerList.Count + note.imageList.Count + 1; turn <= closed; turn++)
            {
                if (IsDrawTurn(turn))
                {
                    note.imageList.Add(snapshotOf(GetNowPlayerId(note, turn)));
                }
                else
                {
                    note.answerList.Add("");
                }
            }
        }
        Logger.LogInformation("Turn {Turn} of {Count} closed", closed, roomInfo.playerNum);
        ChangeState(roomInfo.nowTurn > roomInfo.playerNum ? GameState.Result : GameState.TurnChange);
    }

    /// <summary>Leaves for the lobby, asking once for a store review after the third finished game when checkRecommend.</summary>
    public void FinishGame(bool checkRecommend, Action<bool>? action)
    {
        if (isLeaving)
        {
            return;
        }
        LoadingManager.Instance?.Hide();
        room?.LeaveRoom(DataManager.Instance!.GetUser());
        var prefs = Loop.Platform.Preferences;
        if (!checkRecommend || prefs.GetInt(PreferenceKeys.IsReviewRequested, 0) != 0 || prefs.GetInt(PreferenceKeys.ResultCount, 0) < 3)
        {
            gotoLobby(action, false);
            return;
        }
        // Asking for a review that cannot be given would only end in a failure; ask once it can.
        if (storeReview?.UnavailableReason is { } unavailable)
        {
            Logger.LogInformation("The store review is not asked for: {Reason}", unavailable);
            gotoLobby(action, false);
            return;
        }
        prefs.SetInt(PreferenceKeys.IsReviewRequested, 1);
        var master = MasterManager.Instance!;
        DialogManager.Instance!.ShowConfirm(master.GetText("recommend_at_app"), () =>
            DialogManager.Instance!.ShowNothing(master.GetText("recommend_at_store"), 2, () => runReview(action)),
            () => gotoLobby(action, false), false);
    }

    private void runReview(Action<bool>? action)
    {
        var review = storeReview!;
        review.RequestReview(requestError =>
        {
            if (requestError != null)
            {
                Logger.LogWarning("Store review request failed: {Error}", requestError);
                return;
            }
            review.LaunchReview(launchError =>
            {
                if (launchError != null)
                {
                    Logger.LogWarning("Store review launch failed: {Error}", launchError);
                    return;
                }
                gotoLobby(action, true);
            });
        });
    }

    /// <summary>Behind the curtain to the lobby; once covered, all sound stops and action runs.</summary>
    public void gotoLobby(Action<bool>? action, bool isIgnoreAd)
    {
        if (isLeaving)
        {
            return;
        }
        isLeaving = true;
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Lobby, () =>
        {
            AudioManager.Instance?.Stop();
            action?.Invoke(isIgnoreAd);
        });
    }

    /// <summary>A new game in a fresh game scene.</summary>
    public void AgainGame(SceneData sceneData, Action? action)
    {
        ArgumentNullException.ThrowIfNull(sceneData);
        if (isLeaving)
        {
            return;
        }
        isLeaving = true;
        LoadingManager.Instance?.HideSkelton();
        LoadingManager.Instance?.Hide();
        MainManager.sceneData = sceneData;
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, () =>
        {
            AudioManager.Instance?.Stop();
            action?.Invoke();
        });
    }

    /// <summary>The turn protocols started in this scene, oldest first.</summary>
    public IReadOnlyList<TurnSync> TurnSyncs => turnSyncs;

    /// <summary>Whether the game is on its way out of this scene.</summary>
    public bool IsLeaving => isLeaving;

    public void ShowMessagePanel(string titleTextId, string contentTextId, Action? onClose)
    {
        msgPanel.SetMessage(titleTextId, contentTextId);
        msgPanel.onClose = onClose;
        msgPanel.Show();
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
    }

    /// <summary>A remote call to this controller on the chosen clients; with no room this client is all of them.</summary>
    public void Send(GameCall call, RpcTarget target)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (room is null)
        {
            onCall(call);
            return;
        }
        room.InvokeRpc(call.Method, target, call.Arguments());
    }

    private void onRpc(GameRpc rpc)
    {
        if (GameCall.Read(rpc.MethodName, rpc.Parameters) is { } call)
        {
            onCall(call);
            return;
        }
        Logger.LogError("Unknown remote call {Method} with {Count} arguments", rpc.MethodName, rpc.Parameters.Count);
    }

    private void onCall(GameCall call)
    {
        switch (call)
        {
            case NotifiedDrawCall c:
                notifiedDraw(c.SendPlayerId, c.TargetTurn, c.TopicId, c.Topic);
                nudgeTurns();
                break;
            case NotifiedAnswerCall c:
                notifiedAnswer(c.SendPlayerId, c.TargetTurn, c.Answer);
                nudgeTurns();
                break;
            case NotifiedTurnEndCall c:
                notifiedTurnEnd(c.SendPlayerId, c.TargetTurn);
                nudgeTurns();
                break;
            case CheeredCall c:
                UiManager.Instance?.cheered(c.SendPlayerId);
                break;
            case AskRestoreCall c:
                SeatRestore.Answer(this, c.AskerId);
                break;
            case RestoredNoteCall c:
                restore?.OnNote(c);
                break;
            case RestoredTurnCall c:
                restore?.OnTurn(c);
                break;
            default:
                Logger.LogError("No handler for remote call {Method}", call.Method);
                break;
        }
    }

    // --- online turn synchronisation ---

    /// <summary>Starts the player and master loops of the turn just played.</summary>
    public void startWaitSync() => startWaitSync(roomInfo.nowTurn);

    private void startWaitSync(int playedTurn)
    {
        // Earlier masters' loops run on until everybody acknowledged their turn; their player loops are done.
        foreach (var older in turnSyncs)
        {
            older.StopPlayerLoop();
        }
        var sync = new TurnSync(this, playedTurn);
        turnSyncs.Add(sync);
        sync.Start();
    }

    /// <summary>What a turn waits for may have arrived: the loops act on it now, not at their next step.</summary>
    private void nudgeTurns()
    {
        foreach (var sync in turnSyncs)
        {
            sync.Nudge();
        }
    }

    /// <summary>A player's drawing is final: snapshot his canvas into the note he held at that turn.</summary>
    public void notifiedDraw(int sendPlayerId, int targetTurn, string topicId, string topic)
    {
        // While the seat is taken back the copies are not whole yet; the sender repeats the call.
        if (!IsDrawTurn(targetTurn) || targetTurn < 1 || FindPlayerInfo(sendPlayerId) is null || IsRestoring)
        {
            return;
        }
        // The note held at the turn named, not at this client's turn: a late call must not land in the next note.
        var note = TurnRules.GetNowNote(roomInfo.playerList, gameData.noteList, roomInfo.playMode, sendPlayerId, targetTurn);
        if (note.imageList.Count != targetTurn / 2)
        {
            return;
        }
        note.imageList.Add(snapshotOf(sendPlayerId));
        if (targetTurn == 1)
        {
            note.topicId = topicId ?? "";
            note.topic = topic ?? "";
        }
    }

    public void notifiedAnswer(int sendPlayerId, int targetTurn, string answer)
    {
        if (IsDrawTurn(targetTurn) || targetTurn < 2 || FindPlayerInfo(sendPlayerId) is null || IsRestoring)
        {
            return;
        }
        var note = TurnRules.GetNowNote(roomInfo.playerList, gameData.noteList, roomInfo.playMode, sendPlayerId, targetTurn);
        if (note.answerList.Count != (targetTurn / 2) - 1)
        {
            return;
        }
        note.answerList.Add(answer ?? "");
    }

    public void notifiedTurnEnd(int sendPlayerId, int targetTurn)
    {
        if (targetTurn != roomInfo.nowTurn)
        {
            return;
        }
        if (!turnEndNotifeidMap.TryGetValue(targetTurn, out var set))
        {
            turnEndNotifeidMap[targetTurn] = set = [];
        }
        set.Add(sendPlayerId);
    }

    private RgbaImage snapshotOf(int playerId) =>
        DrawingManager.HasInstance ? DrawingManager.Instance!.GetDrawingTexture(playerId) : BlankDrawing();

    /// <summary>A white drawing of the canvas size, for a turn with no canvas to read.</summary>
    public static RgbaImage BlankDrawing()
    {
        var image = new RgbaImage(PenSettings.CanvasWidth, PenSettings.CanvasHeight);
        image.Fill(Engine.Core.Color.White);
        return image;
    }

    // --- room reactions ---

    private void onRoomPropsChange(GameRoomInfo? info)
    {
        // Out of the room there is no record: the last one keeps the screens going until the lobby.
        if (info != null)
        {
            roomInfo = info;
            // A new master gets the room info as the old one left it: it may still list the old
            // master, or whoever left while nobody was master, as present.
            markLeaversAsMaster();
            nudgeTurns();
        }
    }

    /// <summary>
    /// As the master: lists every player no longer in the room as offline and, if any, publishes
    /// it and stands in for them at once. One whose connection dropped and whose seat is kept is
    /// not offline yet: the turn protocol stands in for him only once he alone holds a turn up.
    /// </summary>
    private void markLeaversAsMaster()
    {
        if (room is null || !room.IsMasterClient() || !IsPlayMode(PlayMode.Online, PlayMode.Private))
        {
            return;
        }
        var present = room.GetRoomPlayer();
        var marked = false;
        foreach (var info in roomInfo.playerList)
        {
            if (!info.isOffline && !present.Exists(p => p.playerId == info.playerId) && !room.IsReconnecting(info.playerId))
            {
                Logger.LogInformation("Player {Id} is no longer in the room: listed offline", info.playerId);
                info.isOffline = true;
                marked = true;
            }
        }
        if (marked)
        {
            standInForLeavers();
        }
    }

    /// <summary>Publishes who is offline and, while a turn is being closed, acts for them now rather than at the next step.</summary>
    private void standInForLeavers()
    {
        var acted = false;
        foreach (var sync in turnSyncs.Where(s => s.IsMasterLoopRunning).ToList())
        {
            // Each pass also publishes the room info.
            acted |= sync.MasterPassNow();
        }
        if (!acted)
        {
            room!.SetRoomProperty(roomInfo);
        }
    }

    private void onRoomPlayerChange(List<GameRoomPlayer> roomPlayerListNew)
    {
        var byId = new Dictionary<int, GameRoomPlayer>();
        foreach (var player in roomPlayerListNew)
        {
            byId.TryAdd(player.playerId, player);
        }
        var wentOffline = false;
        var cameBack = false;
        for (var i = 0; i < roomPlayerList.Count; i++)
        {
            var id = roomPlayerList[i].playerId;
            var present = byId.TryGetValue(id, out var fresh);
            // A record the room info does not list has no offline flag to keep; one who dropped
            // and may come back keeps his as the master has it (the turn protocol decides).
            if (FindPlayerInfo(id) is { } info && (present || room?.IsReconnecting(id) != true))
            {
                wentOffline |= !info.isOffline && !present;
                cameBack |= info.isOffline && present;
                info.isOffline = !present;
            }
            if (present)
            {
                roomPlayerList[i] = fresh!;
            }
        }
        if (room?.GetMyRoomPlayer() is { } mine)
        {
            myRoomPlayer = mine;
        }
        if (wentOffline && room?.IsMasterClient() == true)
        {
            standInForLeavers();
        }
        else if (cameBack && room?.IsMasterClient() == true)
        {
            // Whoever is back plays again: everybody waits for him as for anyone present.
            room.SetRoomProperty(roomInfo);
        }
        nudgeTurns();
        UiManager.Instance?.RefreshTabs();
    }

    /// <summary>The controller's log, for the turn protocol it runs.</summary>
    internal ILogger Log => Logger;

    /// <summary>Whether that player dropped out and may still come back into his seat.</summary>
    public bool IsReconnecting(int playerId) => room?.IsReconnecting(playerId) == true;

    private void onReconnecting(bool isReconnecting)
    {
        var loading = LoadingManager.Instance;
        if (isReconnecting)
        {
            // The screen waits under a cover: nothing drawn now could reach the others.
            loading?.ShowBlack(MasterManager.Instance?.GetText(ReconnectingTextId) ?? "");
        }
        else if (room?.GetRoomInfo() is null)
        {
            // Given up: the alert that the room is lost comes next.
            loading?.HideBlack();
        }
        // Back in the room: the cover stays until the game is as the room has it (applyRestore).
    }

    /// <summary>Text of the cover while this client's connection is being brought back, and of a player's mark on his tab meanwhile.</summary>
    public const string ReconnectingTextId = "player_reconnecting";

    /// <summary>Asks the master how the game stands, then takes it up there (a fresh screen) or catches up (the same screen).</summary>
    private void beginRestore(bool newScene)
    {
        if (isLeaving || (restore is { IsDone: false }))
        {
            return;
        }
        restore?.Dispose();
        if (newScene)
        {
            LoadingManager.Instance?.Show();
        }
        restore = new SeatRestore(this, answer => applyRestore(answer, newScene));
        restoreAwaited = false;
        restore.Start();
    }

    private void applyRestore(RestoreAnswer? answer, bool newScene)
    {
        if (isLeaving || IsDestroyed)
        {
            return;
        }
        if (answer is null)
        {
            Logger.LogWarning("The master did not say how the game stands; it goes on from what this client has");
        }
        var now = roomInfo.nowTurn;
        restoreNotes(answer, now);
        myRoomPlayer.endedTurn = Math.Max(myRoomPlayer.endedTurn, now - 1);
        room?.SetPlayerGameProperty(myRoomPlayer, false);
        var elapsed = answer is { ElapsedMs: >= 0 } ? TimeSpan.FromMilliseconds(answer.ElapsedMs) : (TimeSpan?)null;
        var partIsIn = answer?.PartIsIn ?? false;
        Logger.LogInformation("Seat taken back at turn {Turn} of {Count}: own part {Part}, the turn's time run {Elapsed}", now, roomInfo.playerNum, partIsIn ? "in" : "to play", elapsed);
        var drawing = DrawingManager.HasInstance ? DrawingManager.Instance : null;
        if (newScene)
        {
            LoadingManager.Instance?.Hide();
            UiManager.Instance?.SetTurn(Math.Min(now, roomInfo.playerNum));
            if (now > roomInfo.playerNum)
            {
                ChangeState(GameState.Result);
                return;
            }
            drawing?.ShowKeptStrokes(now);
            if (partIsIn)
            {
                ChangeState(GameState.Wait);
                startWaitSync(now);
                return;
            }
            stateData.isResuming = true;
            stateData.resumeTurnStart = elapsed is { } run ? DateUtility.Now - run : null;
            ChangeState(IsDrawTurn(now) ? GameState.TurnDraw : GameState.TurnAnswer);
            return;
        }
        // A client behind the room shows the kept strokes when it reaches the room's turn (the turn change does).
        if (PlayingTurn == now)
        {
            drawing?.ShowKeptStrokes(now);
        }
        LoadingManager.Instance?.HideBlack();
        if (!IsState(GameState.TurnDraw, GameState.TurnAnswer))
        {
            return;
        }
        if (PlayingTurn < now || partIsIn)
        {
            // The room closed this turn, or took his part of it, while he was away.
            ChangeStateAfterTurn();
            return;
        }
        if (elapsed is { } ran && stateData.timedTurn == now)
        {
            stateData.nowTurnStartTime = DateUtility.Now - ran;
        }
    }

    /// <summary>The notes' texts as the master has them, and the drawings of closed turns this client lacks from the strokes the room kept.</summary>
    private void restoreNotes(RestoreAnswer? answer, int now)
    {
        foreach (var note in gameData.noteList)
        {
            if (answer?.Notes.GetValueOrDefault(note.playerId) is not { } texts)
            {
                continue;
            }
            // Before the first drawing a note's topic is known only to its owner.
            if (texts.Drawings > 0 || note.topic.Length == 0 || note.playerId != myRoomPlayer.playerId)
            {
                note.topicId = texts.TopicId;
                note.topic = texts.Topic;
            }
            if (texts.Answers.Count >= note.answerList.Count)
            {
                note.answerList = [.. texts.Answers];
            }
        }
        var wanted = new List<(int, int)>();
        foreach (var note in gameData.noteList)
        {
            for (var turn = 1; turn < now; turn += 2)
            {
                if (note.imageList.Count <= turn / 2)
                {
                    wanted.Add((GetNowPlayerId(note, turn), turn));
                }
            }
        }
        var rebuilt = wanted.Count > 0 && DrawingManager.HasInstance ? DrawingManager.Instance!.RebuildDrawings(wanted) : [];
        foreach (var note in gameData.noteList)
        {
            for (var turn = 1; turn < now; turn++)
            {
                if (IsDrawTurn(turn) && note.imageList.Count == turn / 2)
                {
                    note.imageList.Add(rebuilt.GetValueOrDefault((GetNowPlayerId(note, turn), turn)) ?? BlankDrawing());
                }
                else if (!IsDrawTurn(turn) && note.answerList.Count == (turn / 2) - 1)
                {
                    note.answerList.Add("");
                }
            }
        }
    }

    private void onLeftNowRoom()
    {
        if (IsState(GameState.Result) || isLeaving || isRoomLeaveAlerted)
        {
            return;
        }
        isRoomLeaveAlerted = true;
        var why = room?.LeftTextId ?? LostRoomTexts.RoomLeave;
        Logger.LogWarning("The room is lost ({Text}); back to the lobby", why);
        DialogManager.Instance!.ShowAlert(MasterManager.Instance!.GetText(why), () => FinishGame(false, AdInterstitial.ShowAfterGame));
    }

    // --- queries ---

    public bool IsPlayMode(PlayMode mode, params PlayMode[] modes) => roomInfo.playMode == mode || Array.IndexOf(modes, roomInfo.playMode) >= 0;

    public bool IsState(GameState state, params GameState[] states)
    {
        var now = stateMachine.GetState();
        return now == state || Array.IndexOf(states, now) >= 0;
    }

    /// <summary>In <see cref="GameState.Result"/> or <see cref="GameState.Again"/>.</summary>
    public bool IsGameEnd() => stateMachine.GetState() > GameState.TurnChange;

    public bool IsDrawTurn(int turn) => TurnRules.IsDrawTurn(turn);

    public int GetPlayerIndex(int playerId) => TurnRules.GetPlayerIndex(roomInfo.playerList, playerId);

    public int GetMyPlayerIndex() => GetPlayerIndex(myRoomPlayer.playerId);

    public PlayerInfo GetPlayerInfo(int playerIndex) => roomInfo.playerList[playerIndex];

    /// <summary>The listed player of that id, or nothing: safe where a record may name a player the room info does not know.</summary>
    public PlayerInfo? FindPlayerInfo(int playerId) => roomInfo.playerList.Find(p => p.playerId == playerId);

    public GameRoomPlayer? GetRoomPlayer(int playerId) => roomPlayerList.Find(p => p.playerId == playerId);

    public GameNote? GetMyNote() => gameData.noteList.Find(n => n.playerId == myRoomPlayer.playerId);

    public GameNote GetNowNote(int playerId) =>
        TurnRules.GetNowNote(roomInfo.playerList, gameData.noteList, roomInfo.playMode, playerId, roomInfo.nowTurn);

    public GameNote GetNowNote() => GetNowNote(myRoomPlayer.playerId);

    public int GetNowPlayerId(GameNote note, int turgetTurn) =>
        TurnRules.GetNowPlayerId(roomInfo.playerList, roomInfo.playMode, note, turgetTurn, roomInfo.nowTurn);

    public int GetMyNoteNowPalyerId() => GetNowPlayerId(GetMyNote()!, -1);

    public RgbaImage? GetDrawingTexture(GameNote note, int turn) => TurnRules.GetDrawingTexture(note, turn);

    public string? GetAnswer(GameNote note, int turn) => TurnRules.GetAnswer(note, turn);

    // --- what the drawing side reads ---

    PlayMode IDrawingGame.PlayMode => roomInfo.playMode;

    int IDrawingGame.MyPlayerId => myRoomPlayer.playerId;

    int IDrawingGame.NowTurn => roomInfo.nowTurn;

    GameNote IDrawingGame.GetMyNote() => GetMyNote()!;

    void IDrawingGame.ShowCenterText(string text) => UiManager.Instance?.ShowCenterText(text);

    // --- what the game screen reads ---

    GameRoomInfo IScreenGame.RoomInfo => roomInfo;

    GameRoomPlayer IScreenGame.MyRoomPlayer => myRoomPlayer;

    GameData IScreenGame.GameData => gameData;

    IGameChat? IScreenGame.Chat => chat;

    bool IScreenGame.IsInResult => IsState(GameState.Result);

    protected override void OnDestroy()
    {
        stateChanges.Dispose();
        foreach (var sync in turnSyncs)
        {
            sync.Dispose();
        }
        foreach (var key in Enum.GetValues<GameState>())
        {
            if (key != GameState.None && IsReady && stateMachine.GetStateBehaviour<StateBase>(key) is { } state)
            {
                state.CancelPending();
            }
        }
    }

    // A player's log says how long his turns were meant to be, for reports of cut-off turns.
    private void logOptions()
    {
        var options = roomInfo.GetOptions();
        var consts = GameConst.Instance ?? new GameConst();
        var topics = options.ownTopics.Count == 0 ? "no own topics" : options.ownTopics.Count + (options.ownTopicsOnly ? " own topics only" : " own topics");
        Logger.LogInformation("Game opens: {Mode}, pace {Pace} (topic {Topic} s, turns {Turn} s), {Topics}",
            roomInfo.playMode, options.KnownPace(), options.TopicSeconds(consts), options.PlaySeconds(consts), topics);
    }
}

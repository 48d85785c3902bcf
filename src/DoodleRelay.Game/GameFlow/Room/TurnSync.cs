using DoodleRelay.Game.GameFlow.Calls;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Records;
using DoodleRelay.Protocol;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.GameFlow.Room;

/// <summary>
/// The online turn protocol of one wait: the player loop reports the local result and
/// acknowledges the closed turn, the master loop (acting while this client is the master) closes
/// the turn and stands in for players who left. Both poll every 0.3 s on the loop's clock, and
/// each also acts at the next frame when something it waits for arrives (<see cref="Nudge"/>), so
/// a turn closes as fast as the messages travel; the steps repeat what may have been lost.
/// </summary>
/// <remarks>
/// T is the turn the local player played, not the room's turn when the wait began: a client that
/// reaches the wait only after the master closed its turn still reports and acknowledges it, and
/// acknowledges every turn closed since, so nobody waits for it; it then catches up with the room.
/// A player whose connection dropped and whose seat is kept is waited for no longer than one who
/// left: once everybody else has reported (or the turn ran too long) the master lists him offline
/// and stands in for him with the copy of his canvas the others hold, and the turn closes. Until
/// then his turn goes on, so a quick return loses nothing; when he is back he plays again.
/// </remarks>
public sealed class TurnSync : IDisposable
{
    public const string NotifiedDraw = NotifiedDrawCall.Name;
    public const string NotifiedAnswer = NotifiedAnswerCall.Name;
    public const string NotifiedTurnEnd = NotifiedTurnEndCall.Name;
    public const string Cheered = CheeredCall.Name;

    public static readonly TimeSpan Step = TimeSpan.FromSeconds(0.3);

    /// <summary>After an odd turn past the first, the turn closes this long after everybody acknowledged.</summary>
    public static readonly TimeSpan OddTurnCloseDelay = TimeSpan.FromSeconds(3);

    private readonly MainManager main;
    private readonly int turn;
    private readonly CompositeDisposable loops = [];
    private IDisposable? playerLoop;
    private IDisposable? masterLoop;
    private IDisposable? nudged;

    // The master the turn end went to: a new master has not heard it.
    private int turnEndSentTo = int.MinValue;

    public TurnSync(MainManager main, int playedTurn)
    {
        this.main = main;
        turn = playedTurn;
    }

    public int Turn => turn;

    public bool IsPlayerLoopRunning => playerLoop != null;

    public bool IsMasterLoopRunning => masterLoop != null;

    public void Start()
    {
        playerLoop = Observable.Interval(Step).Subscribe(_ => playerPass(step: true)).AddTo(loops);
        masterLoop = Observable.Interval(Step).Subscribe(_ => masterPass()).AddTo(loops);
        // The result goes out now, not a step from now.
        Observable.NextFrame().Subscribe(_ =>
        {
            if (playerLoop != null)
            {
                playerPass(step: true);
            }
        }).AddTo(loops);
    }

    /// <summary>
    /// Something the turn waits for has arrived (a result, a turn end, the room info, a player's
    /// record): act on it at the next frame. Only what changes is sent, so the reactions of all
    /// clients to each other end.
    /// </summary>
    public void Nudge()
    {
        if (nudged != null || (playerLoop == null && masterLoop == null))
        {
            return;
        }
        nudged = Observable.NextFrame().Subscribe(_ =>
        {
            nudged = null;
            if (playerLoop != null)
            {
                playerPass(step: false);
            }
            if (masterLoop != null && masterWouldClose())
            {
                masterPass();
            }
        });
    }

    /// <param name="step">A regular step repeats every call; a reaction sends only what is new.</param>
    private void playerPass(bool step)
    {
        if (!main.IsState(GameState.Wait))
        {
            stopPlayer();
            return;
        }
        if (main.IsRestoring)
        {
            // The seat is being taken back: the notes are not whole yet.
            return;
        }
        var room = main.roomInfo;
        if (!main.roomPlayerList.Exists(p => p.endedTurn < turn && isOnline(p.playerId)))
        {
            stopPlayer();
            if (turn == 1 || !main.IsDrawTurn(turn))
            {
                main.ChangeStateAfterWait();
            }
            else
            {
                Observable.Timer(OddTurnCloseDelay).Subscribe(_ => main.ChangeStateAfterWait()).AddTo(loops);
            }
            return;
        }
        var me = main.myRoomPlayer.playerId;
        if (step)
        {
            if (main.IsDrawTurn(turn))
            {
                var mine = main.GetMyNote();
                main.Send(new NotifiedDrawCall(me, turn, mine?.topicId ?? "", mine?.topic ?? ""), RpcTarget.All);
            }
            else
            {
                main.Send(new NotifiedAnswerCall(me, turn, main.GetState<StateTurnAnswer>(GameState.TurnAnswer).GetAnswer()), RpcTarget.All);
            }
        }
        var master = main.room?.MasterNumber ?? -1;
        if (main.gameData.noteList.TrueForAll(n => n.answerList.Count + n.imageList.Count == turn) && (step || turnEndSentTo != master))
        {
            turnEndSentTo = master;
            main.Send(new NotifiedTurnEndCall(me, turn), RpcTarget.MasterClient);
        }
        if (room.nowTurn >= turn + 1)
        {
            // Every turn the master has closed is acknowledged, the late client's included.
            var acknowledged = Math.Max(main.myRoomPlayer.endedTurn, room.nowTurn - 1);
            if (step || acknowledged != main.myRoomPlayer.endedTurn)
            {
                main.myRoomPlayer.endedTurn = acknowledged;
                main.room?.SetPlayerGameProperty(main.myRoomPlayer, false);
            }
        }
    }

    /// <summary>Whether a master pass now would close the turn: what a reaction waits for.</summary>
    private bool masterWouldClose()
    {
        if (main.roomInfo.nowTurn >= turn + 1 || main.room is not { } room || !room.IsMasterClient())
        {
            return false;
        }
        // An offline player not yet stood in for holds the others' notes up: the pass acts for him.
        if (main.roomInfo.playerList.Exists(p => p.isOffline && main.GetRoomPlayer(p.playerId) is { } player && player.endedTurn < turn))
        {
            return true;
        }
        // One away holds the turn only until the others are in.
        return main.turnEndNotifeidMap.TryGetValue(turn, out var reported)
            && !main.roomInfo.playerList.Exists(p => !p.isOffline && !main.IsReconnecting(p.playerId) && !reported.Contains(p.playerId));
    }

    /// <summary>Runs a master pass now, between the steps: a player has just been seen leaving. False when this client did not act as master.</summary>
    public bool MasterPassNow() => masterLoop != null && masterPass();

    private bool masterPass()
    {
        if (!main.roomPlayerList.Exists(p => p.endedTurn < turn))
        {
            stopMaster();
            return false;
        }
        var room = main.room;
        if (room is null || !room.IsMasterClient())
        {
            return false;
        }
        if (!main.turnEndNotifeidMap.TryGetValue(turn, out var reported))
        {
            main.turnEndNotifeidMap[turn] = reported = [];
        }
        var tooLong = !main.IsState(GameState.Wait) || main.GetState<StateWait>(GameState.Wait).IsTimeout();
        // The others cannot report while the notes lack the absent player's part: whoever has sent his counts.
        var othersDone = !main.roomInfo.playerList.Exists(p => !p.isOffline && !main.IsReconnecting(p.playerId) && !reported.Contains(p.playerId) && !partIsIn(p.playerId));
        if ((othersDone || tooLong) && main.roomInfo.nowTurn < turn + 1)
        {
            foreach (var away in main.roomInfo.playerList.Where(p => !p.isOffline && main.IsReconnecting(p.playerId) && !reported.Contains(p.playerId)))
            {
                main.Log.LogInformation("Player {Id} is away and alone holds turn {Turn} up: listed offline and stood in for", away.playerId, turn);
                away.isOffline = true;
            }
        }
        foreach (var info in main.roomInfo.playerList.Where(p => p.isOffline).ToList())
        {
            var note = TurnRules.GetNowNote(main.roomInfo.playerList, main.gameData.noteList, main.roomInfo.playMode, info.playerId, turn);
            if (main.IsDrawTurn(turn))
            {
                main.Send(new NotifiedDrawCall(info.playerId, turn, note.topicId, note.topic), RpcTarget.All);
            }
            else
            {
                main.Send(new NotifiedAnswerCall(info.playerId, turn, ""), RpcTarget.All);
            }
            main.Send(new NotifiedTurnEndCall(info.playerId, turn), RpcTarget.MasterClient);
            if (main.GetRoomPlayer(info.playerId) is { } player)
            {
                player.endedTurn = turn;
                room.SetPlayerGameProperty(player, true);
            }
        }
        var everyoneReported = !main.roomInfo.playerList.Exists(p => !p.isOffline && !reported.Contains(p.playerId));
        if ((everyoneReported || tooLong) && main.roomInfo.nowTurn < turn + 1)
        {
            main.roomInfo.nowTurn = turn + 1;
        }
        room.SetRoomProperty(main.roomInfo);
        return true;
    }

    /// <summary>Whether the note that player holds at this turn has his entry of it.</summary>
    private bool partIsIn(int playerId)
    {
        var note = TurnRules.GetNowNote(main.roomInfo.playerList, main.gameData.noteList, main.roomInfo.playMode, playerId, turn);
        return main.IsDrawTurn(turn) ? note.imageList.Count > turn / 2 : note.answerList.Count >= turn / 2;
    }

    // A record the room info does not list is not a player of this game: nobody waits for it.
    private bool isOnline(int playerId) => main.FindPlayerInfo(playerId) is { isOffline: false };

    public void StopPlayerLoop() => stopPlayer();

    private void stopPlayer()
    {
        playerLoop?.Dispose();
        playerLoop = null;
    }

    private void stopMaster()
    {
        masterLoop?.Dispose();
        masterLoop = null;
    }

    public void Dispose()
    {
        nudged?.Dispose();
        loops.Dispose();
    }
}

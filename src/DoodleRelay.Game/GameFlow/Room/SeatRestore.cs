using DoodleRelay.Game.Common;
using DoodleRelay.Game.GameFlow.Calls;
using DoodleRelay.Protocol;
using R3;

namespace DoodleRelay.Game.GameFlow.Room;

/// <summary>
/// A player taking his seat back in a running game. He asks the master for the game as it
/// stands: every note's topic and guesses, the time the master's turn has run and whether his
/// own part of the turn is in. The drawings come from the strokes the room kept for him, not
/// from the master. He asks every step until the answer is complete, for a bounded while.
/// </summary>
public sealed class SeatRestore : IDisposable
{
    public const string AskRestore = AskRestoreCall.Name;
    public const string RestoredNote = RestoredNoteCall.Name;
    public const string RestoredTurn = RestoredTurnCall.Name;

    /// <summary>How long the returning player asks before he goes on with what he has.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly MainManager main;
    private readonly Action<RestoreAnswer?> onDone;
    private readonly Dictionary<int, RestoredNoteTexts> notes = [];
    private readonly CompositeDisposable loops = [];
    private bool done;

    public SeatRestore(MainManager main, Action<RestoreAnswer?> onDone)
    {
        this.main = main;
        this.onDone = onDone;
    }

    public bool IsDone => done;

    /// <summary>Asks now and every step; alone in the room (nobody to ask) it is done at once with nothing.</summary>
    public void Start()
    {
        if (main.room is null || main.room.IsMasterClient())
        {
            finish(null);
            return;
        }
        ask();
        Observable.Interval(TurnSync.Step).Subscribe(_ => ask()).AddTo(loops);
        Observable.Timer(Patience).Subscribe(_ => finish(null)).AddTo(loops);
    }

    private void ask()
    {
        if (done)
        {
            return;
        }
        if (main.room?.IsMasterClient() == true)
        {
            // The master went while we asked and the seat of master is ours: nobody holds more than we do.
            finish(null);
            return;
        }
        main.Send(new AskRestoreCall(main.myRoomPlayer.playerId), RpcTarget.MasterClient);
    }

    /// <summary>A note's texts from the master, for this client or another one.</summary>
    public void OnNote(RestoredNoteCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (done || call.AskerId != main.myRoomPlayer.playerId)
        {
            return;
        }
        notes[call.OwnerId] = new RestoredNoteTexts(call.TopicId, call.Topic, call.Drawings, [.. call.Answers]);
    }

    /// <summary>The master's turn; complete once every note has come before it.</summary>
    public void OnTurn(RestoredTurnCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (done || call.AskerId != main.myRoomPlayer.playerId)
        {
            return;
        }
        if (notes.Count < call.NoteCount)
        {
            // Some note of this answer was lost on the way: the next answer brings them all again.
            notes.Clear();
            return;
        }
        finish(new RestoreAnswer(call.NowTurn, call.ElapsedMs, call.PartIsIn, new Dictionary<int, RestoredNoteTexts>(notes)));
    }

    /// <summary>The master answers a returning player with the game as it holds it.</summary>
    public static void Answer(MainManager main, int askerId)
    {
        ArgumentNullException.ThrowIfNull(main);
        if (main.room?.IsMasterClient() != true || main.FindPlayerInfo(askerId) is null)
        {
            return;
        }
        var me = main.myRoomPlayer.playerId;
        foreach (var note in main.gameData.noteList)
        {
            main.Send(new RestoredNoteCall(me, askerId, note.playerId, note.topicId, note.topic, note.imageList.Count, [.. note.answerList]), RpcTarget.All);
        }
        var room = main.roomInfo;
        var data = main.StateData;
        var elapsed = data.timedTurn == room.nowTurn && data.nowTurnStartTime != default
            ? (int)Math.Clamp((DateUtility.Now - data.nowTurnStartTime).TotalMilliseconds, 0, int.MaxValue)
            : -1;
        main.Send(new RestoredTurnCall(me, askerId, room.nowTurn, elapsed, partIsIn(main, askerId), main.gameData.noteList.Count), RpcTarget.All);
    }

    /// <summary>Whether the note that player holds now already has his entry of this turn.</summary>
    private static bool partIsIn(MainManager main, int playerId)
    {
        var turn = main.roomInfo.nowTurn;
        if (turn < 1 || turn > main.roomInfo.playerNum)
        {
            return true;
        }
        var note = main.GetNowNote(playerId);
        return main.IsDrawTurn(turn) ? note.imageList.Count > turn / 2 : note.answerList.Count >= turn / 2;
    }

    private void finish(RestoreAnswer? answer)
    {
        if (done)
        {
            return;
        }
        done = true;
        loops.Dispose();
        onDone(answer);
    }

    public void Dispose()
    {
        done = true;
        loops.Dispose();
    }
}

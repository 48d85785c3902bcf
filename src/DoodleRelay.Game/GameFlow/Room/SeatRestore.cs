using System.Globalization;
using DoodleRelay.Game.Common;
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
    public const string AskRestore = "askRestore";
    public const string RestoredNote = "restoredNote";
    public const string RestoredTurn = "restoredTurn";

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
        main.InvokeRpc(AskRestore, RpcTarget.MasterClient, main.myRoomPlayer.playerId);
    }

    /// <summary>A note's texts from the master, for this client or another one.</summary>
    public void OnNote(IReadOnlyList<object?> p)
    {
        if (done || p.Count < 6 || Int(p[1]) != main.myRoomPlayer.playerId)
        {
            return;
        }
        var answers = p.Skip(6).Select(a => a as string ?? "").ToList();
        notes[Int(p[2])] = new RestoredNoteTexts(p[3] as string ?? "", p[4] as string ?? "", Int(p[5]), answers);
    }

    /// <summary>The master's turn; complete once every note has come before it.</summary>
    public void OnTurn(IReadOnlyList<object?> p)
    {
        if (done || p.Count < 6 || Int(p[1]) != main.myRoomPlayer.playerId)
        {
            return;
        }
        if (notes.Count < Int(p[5]))
        {
            // Some note of this answer was lost on the way: the next answer brings them all again.
            notes.Clear();
            return;
        }
        finish(new RestoreAnswer(Int(p[2]), Int(p[3]), p[4] is true, new Dictionary<int, RestoredNoteTexts>(notes)));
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
            var args = new List<object?> { me, askerId, note.playerId, note.topicId, note.topic, note.imageList.Count };
            args.AddRange(note.answerList);
            main.InvokeRpc(RestoredNote, RpcTarget.All, [.. args]);
        }
        var room = main.roomInfo;
        var data = main.StateData;
        var elapsed = data.timedTurn == room.nowTurn && data.nowTurnStartTime != default
            ? (int)Math.Clamp((DateUtility.Now - data.nowTurnStartTime).TotalMilliseconds, 0, int.MaxValue)
            : -1;
        main.InvokeRpc(RestoredTurn, RpcTarget.All, me, askerId, room.nowTurn, elapsed, partIsIn(main, askerId), main.gameData.noteList.Count);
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

    private static int Int(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public void Dispose()
    {
        done = true;
        loops.Dispose();
    }
}

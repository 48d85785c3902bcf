using System.Numerics;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Tests.GameScene;
using R3;

namespace DoodleRelay.Game.Tests.GameFlow;

/// <summary>
/// The "finished?" questions of the timed phases against their timers: a question belongs to the
/// turn that asked it, and a timeout and a Yes landing together end the turn once.
/// </summary>
public sealed class TurnQuestionTests
{
    // A frame of 1/64 s is exact in ticks and in floats, so the frame a timer runs out in is known.
    private const float Frame = 1f / 64;

    /// <summary>The phase (turn 0 is the topic) played by the given turn's holder, with its OK on screen.</summary>
    private static void reach(GameFixture game, int turn)
    {
        var state = PhaseState(turn);
        game.RunUntil(() => game.State == state && game.Main.roomInfo.nowTurn == Math.Max(1, turn) && game.Ui.IsOkVisible(), 60 + (25 * turn));
    }

    private static GameState PhaseState(int turn) => turn == 0 ? GameState.TurnSetTopic : turn % 2 == 1 ? GameState.TurnDraw : GameState.TurnAnswer;

    /// <summary>The state that follows the phase once the turn change has played.</summary>
    private static GameState NextState(int turn) => PhaseState(turn + 1);

    private static bool phaseOver(GameFixture game, int turn) =>
        turn == 0 ? !game.Main.GetState<StateSetTopic>(GameState.TurnSetTopic).IsCountDown : game.State != PhaseState(turn);

    private static DateTime expiry(GameFixture game, int turn) =>
        game.Main.StateData.nowTurnStartTime.AddSeconds(turn == 0 ? GameConst.Instance!.TurnSetTopicTime : GameConst.Instance!.TurnPlayTime);

    /// <summary>Presses OK and waits until the question has finished appearing.</summary>
    private static SystemDialog ask(GameFixture game)
    {
        game.PressOk();
        game.RunUntil(() => game.Dialog is not null, 1);
        var dialog = game.Dialog!;
        game.Host.RunSeconds(DialogTemplates.ShowSeconds + 0.05);
        return dialog;
    }

    private static Vector2 centre(Engine.Ui.Button button) => button.Node.LocalToCanvas(button.Node.Rect.Center);

    /// <summary>Presses the button a frame ahead and releases it in the next frame, the one it reacts in.</summary>
    private static void click(GameFixture game, Engine.Ui.Button button)
    {
        game.Host.PointerDown(centre(button));
        game.Host.Step();
        game.Host.PointerUp();
        game.Host.Step();
    }

    /// <summary>
    /// Asks and answers No once, and counts the frames from the release to the answer taking
    /// effect (the end of the dialog's closing); the phase goes on.
    /// </summary>
    private static int closingFrames(GameFixture game)
    {
        var dialog = ask(game);
        click(game, dialog.btnNo);
        var release = game.Host.Loop.FrameCount;
        while (dialog.IsShowing())
        {
            game.Host.Step();
        }
        var closing = (int)(game.Host.Loop.FrameCount - release);
        game.Host.Step(5);
        return closing;
    }

    /// <summary>Frames to run from now until the frame in which the phase's timer reaches zero.</summary>
    private static int framesLeft(GameFixture game, int turn) =>
        (int)((expiry(game, turn) - DateUtility.Now).Ticks / TimeSpan.FromSeconds(Frame).Ticks);

    private static int entries(GameFixture game) => game.Main.gameData.noteList.Sum(n => n.imageList.Count + n.answerList.Count);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_question_still_open_when_the_time_runs_out_closes_with_its_turn_and_its_yes_never_ends_the_next(int turn)
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(4));
        reach(game, turn);
        var dialog = ask(game);
        var yes = centre(dialog.btnYes);

        game.RunUntil(() => phaseOver(game, turn), 21);
        game.Host.RunSeconds(DialogTemplates.CloseSeconds + 0.05);
        Assert.False(dialog.IsShowing(), "the question went with its turn");

        // The next holder presses where Yes was: his turn goes on.
        var next = NextState(turn);
        game.RunUntil(() => game.State == next && game.Ui.IsOkVisible(), 6);
        var nowTurn = game.Main.roomInfo.nowTurn;
        game.Host.Tap(yes);
        game.Host.RunSeconds(1);

        Assert.Equal(next, game.State);
        Assert.Equal(nowTurn, game.Main.roomInfo.nowTurn);
        Assert.Equal(nowTurn - 1, entries(game));
    }

    [Fact]
    public void A_clear_question_left_open_when_the_drawing_time_runs_out_closes_with_the_turn()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(3));
        reach(game, 1);
        game.Scribble();
        game.Tap(game.Parts.drawPanel.deleteBtn);
        game.RunUntil(() => game.Dialog is not null, 1);
        var dialog = game.Dialog!;
        Assert.Equal(MasterManager.Instance!.GetText(DrawPanel.ConfirmClearTextId), dialog.Text);

        game.RunUntil(() => game.State == GameState.TurnChange, 21);
        game.Host.RunSeconds(DialogTemplates.CloseSeconds + 0.05);

        Assert.False(dialog.IsShowing(), "the question went with its turn");
        Assert.True(InkPixels(Assert.Single(game.Main.gameData.noteList[0].imageList)) > 200, "the drawing was kept");
    }

    private static int InkPixels(Engine.Images.RgbaImage image)
    {
        var count = 0;
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            count += image.Pixels[i] < 128 ? 1 : 0;
        }
        return count;
    }

    public static TheoryData<int, int> Races()
    {
        var rows = new TheoryData<int, int>();
        foreach (var turn in new[] { 0, 1, 2 })
        {
            foreach (var offset in new[] { -1, 0, 1 })
            {
                rows.Add(turn, offset);
            }
        }
        return rows;
    }

    /// <summary>
    /// Offset is the frame the timer runs out in, against the frame the Yes takes effect (the end of
    /// the dialog's closing): one frame before, the same frame, one frame after.
    /// </summary>
    [Theory]
    [MemberData(nameof(Races))]
    public void A_timeout_and_a_yes_landing_together_end_the_turn_once(int turn, int offset)
    {
        using var game = new GameFixture();
        var host = game.Host;
        host.FrameTime = Frame;
        game.Open(GameFixture.DeviceGame(3));
        reach(game, turn);
        if (turn % 2 == 0 && turn > 0)
        {
            game.Type("a cat");
        }

        var closing = closingFrames(game);
        var dialog = ask(game);
        var lead = framesLeft(game, turn) - offset - closing - 2;
        Assert.True(lead > 0, "the question came too late for the race");
        var before = (States: game.States.Count, Entries: entries(game), Turn: game.Main.roomInfo.nowTurn);

        host.Step(lead);
        click(game, dialog.btnYes);
        var release = host.Loop.FrameCount;
        while (!phaseOver(game, turn))
        {
            host.Step();
            Assert.True(host.Loop.FrameCount - release < 30, "the phase did not end");
        }

        // Checks the race was run as planned: the phase ended at the first of the two.
        Assert.Equal(closing + Math.Min(offset, 0), host.Loop.FrameCount - release);
        var next = NextState(turn);
        game.RunUntil(() => game.State == next && game.Ui.IsOkVisible(), 8);
        host.RunSeconds(1);

        GameState[] after = turn == 0 ? [GameState.TurnChange, next] : [GameState.Wait, GameState.TurnChange, next];
        Assert.Equal(after, game.States.Skip(before.States));
        Assert.Equal(next, game.State);
        Assert.Equal(turn == 0 ? 1 : before.Turn + 1, game.Main.roomInfo.nowTurn);
        Assert.Equal(before.Entries + (turn == 0 ? 0 : 1), entries(game));
        Assert.Null(game.Dialog);
    }

    [Fact]
    public void Online_a_question_left_open_by_the_timer_never_ends_the_next_turn_or_starts_a_second_wait()
    {
        using var game = new GameFixture();
        var (data, room, _) = game.OpenOnline(2);
        reach(game, 1);
        var dialog = ask(game);
        var yes = centre(dialog.btnYes);

        game.RunUntil(() => game.State == GameState.Wait, 21);
        game.Host.RunSeconds(DialogTemplates.CloseSeconds + 0.05);
        Assert.False(dialog.IsShowing(), "the question went with its turn");

        // The other player finishes too; the master closes turn 1 and everybody moves on to guess.
        room.Deliver(TurnSync.NotifiedDraw, 2, 1, "", "two");
        room.Deliver(TurnSync.NotifiedTurnEnd, 2, 1);
        room.PushPlayer(new GameRoomPlayer("P2") { playerId = 2, endedTurn = 1 });
        game.RunUntil(() => game.State == GameState.TurnAnswer && game.Ui.IsOkVisible(), 8);
        game.Host.Tap(yes);
        game.Host.RunSeconds(1);

        Assert.Equal(GameState.TurnAnswer, game.State);
        Assert.Equal(1, Assert.Single(game.Main.TurnSyncs).Turn);
        Assert.Empty(room.SentArgs(TurnSync.NotifiedAnswer));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void Online_a_timeout_and_a_yes_landing_together_enter_one_wait_with_one_turn_protocol(int offset)
    {
        using var game = new GameFixture();
        var host = game.Host;
        host.FrameTime = Frame;
        var (data, _, _) = game.OpenOnline(2);
        reach(game, 1);
        var waits = 0;
        using var counting = game.Main.OnStateChange.Where(s => s == GameState.Wait).Subscribe(_ => waits++);
        var closing = closingFrames(game);
        var dialog = ask(game);
        host.Step(framesLeft(game, 1) - offset - closing - 2);
        click(game, dialog.btnYes);
        host.Step(closing + 3);
        host.RunSeconds(DialogTemplates.CloseSeconds + 0.05);

        Assert.Equal(GameState.Wait, game.State);
        Assert.Equal(1, waits);
        Assert.Equal(1, Assert.Single(game.Main.TurnSyncs).Turn);
        Assert.Null(game.Dialog);
    }
}

/*
 * Plays whole games on one device through a GameFixture and checks the recorded note, the turn
 * number and the states passed. A test opens the fixture with a number of players, then alternates
 * between waiting for a state or for the OK button with RunUntil and acting as the current holder:
 * scribbling, typing, pressing OK and answering the question. Other tests leave the confirming to
 * the timers. All players share a single note, in which drawings and answers alternate from turn
 * to turn.
 */
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>Pass-and-play games through the real screen: topic, turns, the turn change and the result.</summary>
public sealed class DeviceGameTests
{
    [Fact]
    public void Three_players_run_topic_to_result_through_every_turn_with_two_drawings_and_one_answer()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(3));

        Assert.Equal(GameState.TurnSetTopic, game.State);
        game.RunUntil(() => game.Ui.IsOkVisible(), 3);
        game.PressOk();
        Assert.Contains("Don't let the others see it!", game.Answer(yes: true), StringComparison.Ordinal);
        game.RunUntil(() => game.State == GameState.TurnDraw, 5);
        game.Scribble();
        game.PressOk();
        Assert.Contains("pass the device", game.Answer(yes: true), StringComparison.Ordinal);
        game.RunUntil(() => game.State == GameState.TurnAnswer, 5);
        game.RunUntil(() => game.Ui.IsOkVisible(), 4);
        game.Type("a cat");
        game.PressOk();
        Assert.Contains("Go with this answer?", game.Answer(yes: true), StringComparison.Ordinal);
        game.RunUntil(() => game.State == GameState.TurnDraw, 5);
        game.RunUntil(() => game.Ui.IsOkVisible(), 4);
        // The last player confirms without drawing, and the blank canvas must still be stored as
        // the second image.
        game.PressOk();
        game.Answer(yes: true);
        game.RunUntil(() => game.State == GameState.Result, 5);

        // A played turn passes through Wait, while the topic phase goes straight to TurnChange.
        // After the last turn Wait leads to Result with no further turn change.
        Assert.Equal(
            [GameState.TurnSetTopic, GameState.TurnChange, GameState.TurnDraw, GameState.Wait, GameState.TurnChange, GameState.TurnAnswer,
             GameState.Wait, GameState.TurnChange, GameState.TurnDraw, GameState.Wait, GameState.Result],
            game.States);
        var note = Assert.Single(game.Main.gameData.noteList);
        Assert.Equal(2, note.imageList.Count);
        Assert.Equal(["a cat"], note.answerList);
        // The number goes one past the last turn: three turns leave it at 4.
        Assert.Equal(4, game.Main.roomInfo.nowTurn);
        // The first drawing is the scribble, the last one the untouched canvas.
        Assert.True(InkPixels(note.imageList[0]) > 200);
        Assert.Equal(0, InkPixels(note.imageList[1]));
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void A_game_nobody_confirms_is_carried_by_its_timers_and_keeps_what_stands()
    {
        using var game = new GameFixture();
        var data = GameFixture.DeviceGame(2);
        var preparedTopic = data.gameData.noteList[0].topic;
        game.Open(data);

        // The topic countdown starts when "START!" has gone; until then the bar is full.
        game.RunUntil(() => game.Ui.IsOkVisible(), 3);
        Assert.Equal(1f, game.Ui.timerImg.FillAmount);
        // This run and the next bracket the end of the topic time: after 9.8 s the phase still
        // stands, and after 10.2 s the OK button is gone.
        game.Host.RunSeconds(9.8);
        Assert.Equal(GameState.TurnSetTopic, game.State);
        game.Host.RunSeconds(0.4);
        Assert.False(game.Ui.IsOkVisible());
        game.RunUntil(() => game.State == GameState.TurnDraw, 3);

        // Stops just short of the end of the drawing time, where the bar must be nearly empty and
        // in the danger colour; the turn then has to end within the next second.
        game.Host.RunSeconds(19.8);
        Assert.Equal(GameState.TurnDraw, game.State);
        Assert.True(game.Ui.timerImg.FillAmount < 0.05f);
        Assert.Equal(Palette.Danger, game.Ui.timerImg.Color);
        game.RunUntil(() => game.State == GameState.TurnChange, 1);

        game.RunUntil(() => game.State == GameState.TurnAnswer && game.Ui.IsOkVisible(), 6);
        // The text is never confirmed, so the timer has to take over what stands in the field.
        game.Type("half a gue");
        game.RunUntil(() => game.State == GameState.Result, 21);

        var note = game.Main.gameData.noteList[0];
        // Nobody typed a topic, so the one prepared with the game data is kept.
        Assert.Equal(preparedTopic, note.topic);
        Assert.Single(note.imageList);
        Assert.Equal(["half a gue"], note.answerList);
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void Ending_a_turn_twice_in_one_frame_records_one_entry()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(3));
        game.RunUntil(() => game.State == GameState.TurnDraw, 15);

        game.Main.ChangeStateAfterTurn();
        // No frame runs between the two calls. The first stores the drawing and moves on to turn
        // 2; the second must do nothing, or it would add an answer or advance the turn again.
        game.Main.ChangeStateAfterTurn();

        var note = game.Main.gameData.noteList[0];
        Assert.Single(note.imageList);
        Assert.Empty(note.answerList);
        Assert.Equal(2, game.Main.roomInfo.nowTurn);
        Assert.Equal(GameState.TurnChange, game.State);
    }

    [Fact]
    public void A_confirmation_accepted_after_the_timer_ended_the_turn_changes_nothing()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(3));
        game.RunUntil(() => game.State == GameState.TurnDraw && game.Ui.IsOkVisible(), 15);
        game.PressOk();
        game.RunUntil(() => game.Dialog is not null, 1);
        // The reference is kept so that the Yes button can still be tapped after the dialog has
        // closed.
        var dialog = game.Dialog!;

        game.RunUntil(() => game.State == GameState.TurnChange, 21);
        game.Host.RunSeconds(DialogTemplates.CloseSeconds + 0.05);
        Assert.False(dialog.IsShowing(), "the confirmation closed with its turn");
        game.Tap(dialog.btnYes);
        game.Host.RunSeconds(0.5);

        Assert.Single(game.Main.gameData.noteList[0].imageList);
        Assert.Equal(2, game.Main.roomInfo.nowTurn);
    }

    [Fact]
    public void Answering_no_keeps_the_topic_countdown_running()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(3));
        game.RunUntil(() => game.Ui.IsOkVisible(), 3);
        game.PressOk();
        game.Answer(yes: false);

        var topic = game.Main.GetState<StateSetTopic>(GameState.TurnSetTopic);
        Assert.Equal(GameState.TurnSetTopic, game.State);
        Assert.True(topic.IsCountDown);
        Assert.True(game.Ui.IsOkVisible());
        // The limit is slightly longer than the topic countdown, so a countdown that had stopped
        // at the question would fail here.
        game.RunUntil(() => game.State == GameState.TurnChange, 11);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_offered_player_count_passes_the_note_down_the_list_to_the_result(int players)
    {
        using var game = new GameFixture();
        var consts = GameConst.Instance!;
        // The short times are set before the game opens, so that even ten players get through on
        // timers alone without a long run.
        consts.TurnSetTopicTime = 1;
        consts.TurnPlayTime = 2;
        game.Open(GameFixture.DeviceGame(players));

        var holders = new List<string>();
        var tabCounts = new HashSet<int>();
        var turn = 0;
        // One pass handles one turn. It waits for a playing state, notes who holds the device,
        // then waits until the timer has advanced the turn number, so the same turn is not
        // recorded twice.
        while (game.State != GameState.Result)
        {
            game.RunUntil(() => game.State is GameState.TurnDraw or GameState.TurnAnswer or GameState.Result, 20);
            if (game.State == GameState.Result)
            {
                break;
            }
            turn = game.Main.roomInfo.nowTurn;
            game.RunUntil(() => game.Ui.IsOkVisible(), 4);
            // The turn number serves directly as the index, because tab 0 comes before the first
            // turn; that is also why there is one tab more than there are players.
            holders.Add(game.Ui.tabControl.nowTabItemList[turn].nameText.Text);
            tabCounts.Add(game.Ui.tabControl.nowTabItemList.Count);
            game.RunUntil(() => game.Main.roomInfo.nowTurn > turn, 4);
        }

        var note = Assert.Single(game.Main.gameData.noteList);
        // Odd turns draw and even turns answer, so the drawings round up: five players give (5 +
        // 1) / 2 = 3 drawings and 5 / 2 = 2 answers.
        Assert.Equal((players + 1) / 2, note.imageList.Count);
        Assert.Equal(players / 2, note.answerList.Count);
        Assert.Equal(players + 1, game.Main.roomInfo.nowTurn);
        Assert.Equal(game.Main.roomInfo.playerList.Select(p => p.nickname), holders);
        // A set holding a single value shows that the number of tabs stayed the same in all turns.
        Assert.Equal([players + 1], tabCounts);
        Assert.Equal(GameState.Result, game.States[^1]);
        Assert.Empty(game.Host.Log.Errors);
    }

    /// <summary>
    /// Looks at the first byte of each four-byte pixel and counts it as ink below 128. A blank
    /// canvas therefore gives 0, and a colour with a high first channel would not be counted.
    /// </summary>
    private static int InkPixels(Engine.Images.RgbaImage image)
    {
        var count = 0;
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            if (image.Pixels[i] < 128)
            {
                count++;
            }
        }
        return count;
    }
}

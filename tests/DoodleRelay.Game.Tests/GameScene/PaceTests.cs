/*
 * Runs a real two-player game screen under chosen options and checks that they take effect in
 * play. One test times the topic phase and the first drawing turn against the pace, using the
 * game's own clock; the other clicks the topic page's random button and gathers what it yields.
 * Both first advance the fixture until the phase is ready.
 */
using DoodleRelay.Game.Common;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>The host's pace and topics carried through a real game screen.</summary>
public sealed class PaceTests
{
    [Theory]
    [InlineData(GamePace.Quick)]
    [InlineData(GamePace.Normal)]
    [InlineData(GamePace.Relaxed)]
    public void The_topic_and_a_drawing_turn_run_out_when_the_pace_says(GamePace pace)
    {
        using var game = new GameFixture();
        game.FastTimers();
        var options = new GameOptions { pace = pace };
        var consts = GameConst.Instance!;
        game.Open(GameDataFactory.MakeGameInfo(2, new Random(7), options));
        var topic = game.Main.GetState<StateSetTopic>(GameState.TurnSetTopic);

        game.RunUntil(() => topic.IsCountDown, 5);
        // Read once the countdown is running, so the opening before it is not counted.
        var topicStart = game.Main.StateData.nowTurnStartTime;
        game.RunUntil(() => !topic.IsCountDown, 10);
        var topicTook = (DateUtility.Now - topicStart).TotalSeconds;
        game.RunUntil(() => game.State == GameState.TurnDraw && game.Ui.IsOkVisible(), 10);
        var drawStart = game.Main.StateData.nowTurnStartTime;
        game.RunUntil(() => game.State != GameState.TurnDraw, 15);
        var drawTook = (DateUtility.Now - drawStart).TotalSeconds;

        // Neither phase may end early; each may run over by at most 0.1 s.
        Assert.InRange(topicTook, options.TopicSeconds(consts), options.TopicSeconds(consts) + 0.1);
        Assert.InRange(drawTook, options.PlaySeconds(consts), options.PlaySeconds(consts) + 0.1);
    }

    [Fact]
    public void The_dice_on_the_topic_page_draws_from_the_hosts_own_topics()
    {
        using var game = new GameFixture();
        var own = new GameOptions { ownTopics = ["grandma's bike", "our dog"], ownTopicsOnly = true };
        game.Open(GameDataFactory.MakeGameInfo(2, new Random(7), own));
        game.RunUntil(() => game.Ui.IsOkVisible(), 3);
        var page = game.Parts.drawPanel.parts.topicPanel;

        var picked = new HashSet<string>();
        for (var i = 0; i < 16; i++)
        {
            page.randomTopicBtn.Click();
            picked.Add(game.Main.GetMyNote()!.topic);
            // Moves the clock past the button window, so no two clicks share one.
            game.Host.RunSeconds(ButtonStream.Window.TotalSeconds + 0.05);
        }

        Assert.Contains(game.Main.gameData.noteList[0].topic, own.ownTopics);
        // Sixteen picks must have turned up both topics and nothing else; sorting removes the
        // set's order from the comparison.
        Assert.Equal(own.ownTopics.Order(StringComparer.Ordinal), picked.Order(StringComparer.Ordinal));
    }
}

/*
 * Plays the scripted tutorial from start to finish through the user interface of a booted game.
 * The test opens the tutorial data, then alternates between waiting for a message panel, comparing
 * its text with the master text and closing it, since closing is what lets the script go on.
 * Between messages it draws and types the guess as a player would. A frame watcher runs alongside,
 * and its flag is judged once the lobby is back.
 */
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;
using R3;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>The one-player tutorial: its scripted messages instead of timers and confirmations.</summary>
public sealed class TutorialTests
{
    [Fact]
    public void The_tutorial_runs_from_its_first_message_through_drawing_and_guessing_back_to_the_lobby()
    {
        using var game = new GameFixture();
        game.Open(GameDataFactory.MakeTutorialData());
        var master = MasterManager.Instance!;
        // No-break spaces in the shown text become ordinary ones, so the comparison with the
        // master text judges wording and not line-breaking.
        string Message() => game.Main.msgPanel.contentText.Text.Replace('\u00A0', ' ');
        var timerSeen = false;
        // Sampling on each frame catches a timer that shows only between two assertions. The
        // HasInstance check comes first because frames also run while no UiManager exists.
        using var watch = Observable.EveryUpdate(game.Host.Loop.Frames).Subscribe(_ => timerSeen |= Screens.UiManager.HasInstance && game.Ui.timerTrans.ActiveSelf);

        Assert.Equal(GameState.TurnDraw, game.State);
        game.RunUntil(() => game.Main.msgPanel.IsActive(), 3);
        Assert.Equal(master.GetText("tutorial_game_start"), Message());
        Assert.False(game.Ui.IsOkVisible());
        game.CloseMessage();
        game.Scribble();
        // Half a minute passes without OK being pressed, and the turn must still be open: only the
        // player ends it.
        game.Host.RunSeconds(30);
        Assert.Equal(GameState.TurnDraw, game.State);
        game.PressOk();
        game.RunUntil(() => game.Main.msgPanel.IsActive(), 1);
        Assert.Equal(master.GetText("tutorial_game_after_draw"), Message());
        game.CloseMessage();

        Assert.Equal(GameState.TurnAnswer, game.State);
        // Turns count from one, so the guess is turn 2 and the caption reads 2/2.
        Assert.Equal(2, game.Main.roomInfo.nowTurn);
        Assert.Equal("2/2", game.Ui.turnText.Text);
        game.RunUntil(() => game.Ui.IsOkVisible(), 4);
        var header = game.Ui.headerControl.parts;
        Assert.True(header.tutorialImg.Node.ActiveInHierarchy, "the header shows the canned cat");
        Assert.False(header.drawingImg.Node.ActiveSelf);
        Assert.Equal("cat", game.Main.GetNowNote().topicId);
        game.Type("cat");
        game.PressOk();
        game.RunUntil(() => game.Main.msgPanel.IsActive(), 1);
        Assert.Equal(master.GetText("tutorial_game_after_answer"), Message());
        game.CloseMessage();
        // The loading mask covers the gap between the two closing messages and must be gone when
        // the second one appears.
        Assert.True(LoadingManager.Instance!.IsShowingMask());
        game.RunUntil(() => game.Main.msgPanel.IsActive(), 1);
        Assert.False(LoadingManager.Instance!.IsShowingMask());
        Assert.Equal(master.GetText("tutorial_game_end"), Message());
        game.CloseMessage();

        game.RunUntil(() => game.ActiveScene == nameof(Scenes.Lobby), 3);
        // Comparing the whole list also proves that no topic or result state was entered on the
        // way.
        Assert.Equal([GameState.TurnDraw, GameState.TurnAnswer], game.States);
        Assert.False(timerSeen, "the tutorial has no timer");
        Assert.Equal(1, SaveManager.Instance!.LoadSimple(SimpleKeys.PlayCountForLevel, 0));
        Assert.Empty(game.Host.Log.Errors);
    }
}

/*
 * Checks the result panel's share button with the fixture as it comes, without a renderer: device
 * play shows the button and answers a tap with a failure dialog, while online play hides it.
 */
using DoodleRelay.Game.App;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Results;
using DoodleRelay.Game.Tests.GameScene;

namespace DoodleRelay.Game.Tests.Results.Share;

/// <summary>The result screen's share button in device play.</summary>
public sealed class ShareButtonTests
{
    [Fact]
    public void Device_play_shows_the_share_button_and_without_a_renderer_reports_share_failed()
    {
        using var game = new GameFixture();
        game.PlayDeviceToResult(players: 2);
        var panel = (ResultPanel)game.Parts.resultPanel;

        Assert.True(panel.shareBtn!.Node.ActiveInHierarchy);
        Assert.False(panel.cheerBtn.Node.ActiveSelf);
        game.Tap(panel.shareBtn);
        // The failure shows up only after the tap, so frames have to run before the dialog is
        // read.
        game.Host.Step(2);

        var dialog = game.Dialog;
        Assert.NotNull(dialog);
        // A dialog holds two text fields, and isTextComponent tells which one is in use.
        Assert.Equal(MasterManager.Instance!.GetText("share_failed"), dialog.isTextComponent ? dialog.textNormal.Text : dialog.textMesh.Text);
        Assert.True(game.Host.Log.Contains("cannot be shared"));
        // Nothing may be opened when no picture was made.
        Assert.Empty(game.Opener.Opened);
    }

    [Fact]
    public void Online_play_hides_the_share_button()
    {
        using var game = new GameFixture();
        var data = GameFixture.OnlineGame(2);
        game.AddRoom(data);
        game.Open(data);
        game.Main.ChangeState(GameState.Result);
        game.RunUntil(() => game.Parts.resultPanel.IsActive(), 3);
        var panel = (ResultPanel)game.Parts.resultPanel;

        Assert.True(panel.IsActive());
        Assert.False(panel.shareBtn!.Node.ActiveSelf);
    }
}

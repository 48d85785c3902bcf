/*
 * Exercises how DialogManager hands out dialogs from its pool: a hidden one is used again, and
 * another is made when those it has are showing or still closing. The tests keep the dialog
 * returned by each Show call and compare identities, and they tap real positions to learn which
 * dialog lies on top. Callbacks write to local lists or counters, which shows who was answered and
 * how often. SettleShow must come before a tap, and SettleClose before a dialog counts as free
 * again.
 */
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Dialogs;

namespace DoodleRelay.Game.Tests.Dialogs;

public sealed class DialogPoolTests : IDisposable
{
    private readonly DialogHost app = new();

    [Fact]
    public void The_layer_is_made_once_with_one_hidden_dialog_ready_and_outlives_scene_changes()
    {
        var manager = app.Dialogs;

        // No dialog has been asked for yet, so this one was made in advance.
        Assert.Single(manager.Dialogs);
        Assert.False(manager.IsShowing());
        Assert.Equal(SceneManager.PersistentSceneName, manager.Canvas!.Scene!.Name);
        Assert.Equal(DialogManager.SortingOrder, manager.Canvas.GetComponent<OverlaySorting>()!.Order);

        var closed = 0;
        var dialog = manager.ShowAlert("Connection lost", () => closed++);
        // The scene changes while the alert is open; its button and callback must still work
        // afterwards.
        app.LoadScreen("NextScreen");
        app.SettleShow();
        app.Host.Tap(dialog.btnClose.Node);
        app.SettleClose();

        Assert.Equal(1, closed);
        Assert.Same(dialog, Assert.Single(manager.Dialogs));
    }

    [Fact]
    public void Two_alerts_in_one_frame_stack_and_closing_the_top_one_leaves_the_other()
    {
        var closed = new List<string>();
        var first = app.Dialogs.ShowAlert("first", () => closed.Add("first"));
        var second = app.Dialogs.ShowAlert("second", () => closed.Add("second"));
        app.SettleShow();

        Assert.NotSame(first, second);
        Assert.Equal(2, app.Dialogs.Dialogs.Count);
        // Both close buttons sit on the same spot: the tap must reach the newer dialog.
        app.Host.Tap(first.btnClose.Node);
        app.SettleClose();

        Assert.Equal(["second"], closed);
        Assert.True(first.IsShowing());
        Assert.False(second.IsShowing());
        Assert.True(app.Dialogs.IsShowing());
    }

    [Fact]
    public void A_closed_dialog_is_reused_and_a_new_one_is_made_only_while_all_show()
    {
        var first = app.Dialogs.ShowAlert("one", null);
        app.SettleShow();
        first.Hide(null);
        app.SettleClose();

        var again = app.Dialogs.ShowConfirm("two", null, null, false);
        var extra = app.Dialogs.ShowAlert("three", null);

        Assert.Same(first, again);
        Assert.NotSame(again, extra);
        // The pool lists dialogs in the order they were made, and reuse does not move them.
        Assert.Equal([first, extra], app.Dialogs.Dialogs);
    }

    [Fact]
    public void A_closing_dialog_still_counts_as_showing_so_a_request_gets_another_dialog()
    {
        // Both callbacks write the same word, so the list at the end proves that one of them ran,
        // not which one.
        var ran = new List<string>();
        var closing = app.Dialogs.ShowAlert("closing", () => ran.Add("closing"));
        app.SettleShow();
        closing.Hide(() => ran.Add("closing"));
        // Two frames leave the close animation unfinished, which is the moment under test.
        app.Host.Step(2);

        var next = app.Dialogs.ShowAlert("next", () => ran.Add("next"));
        app.SettleClose();

        Assert.NotSame(closing, next);
        Assert.False(closing.IsShowing());
        Assert.True(next.IsShowing());
        Assert.Equal("next", next.Text);
        Assert.Equal(["closing"], ran);
    }

    [Fact]
    public void A_reused_dialog_comes_up_above_the_dialogs_still_open()
    {
        var bottom = app.Dialogs.ShowAlert("bottom", null);
        var middle = app.Dialogs.ShowAlert("middle", null);
        app.SettleShow();
        bottom.Hide(null);
        app.SettleClose();

        var closed = new List<string>();
        var top = app.Dialogs.ShowAlert("top", () => closed.Add("top"));
        app.SettleShow();
        // The close button of middle lies on the same spot. The tap reaches top only if reuse
        // raised that dialog, since it was made first and would otherwise lie underneath.
        app.Host.Tap(top.btnClose.Node);
        app.SettleClose();

        Assert.Same(bottom, top);
        Assert.Equal(["top"], closed);
        Assert.True(middle.IsShowing());
    }

    [Fact]
    public void An_open_dialog_keeps_touches_from_the_screen_below_until_it_has_closed()
    {
        var dialog = app.Dialogs.ShowNothing("Saved!", 1, null);
        app.SettleShow();
        // Y runs downwards, so 40 is near the top edge, away from the card in the centre. The tap
        // meets just the blocking layer.
        app.Host.Tap(app.CanvasCentre with { Y = 40 });
        Assert.Equal(0, app.ScreenTaps);

        // One second is the delay passed to ShowNothing; the close time is added because touches
        // stay blocked until that animation ends.
        app.Host.RunSeconds(1 + DialogTemplates.CloseSeconds);
        app.Host.Tap(app.CanvasCentre with { Y = 40 });

        Assert.False(dialog.IsShowing());
        Assert.Equal(1, app.ScreenTaps);
    }

    public void Dispose() => app.Dispose();
}

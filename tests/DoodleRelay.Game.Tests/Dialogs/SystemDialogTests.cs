/*
 * Covers a single SystemDialog from opening to closing: its buttons, callbacks, timers, labels and
 * reuse. Most tests open a dialog through app.Dialogs with callbacks that write a word to ran,
 * move the clock, and then compare that list, so it shows both which callback ran and how often.
 * The usual path is show animation, press, close animation, callback; manual hide shortens it by
 * running the action at the press. Waiting too little before a press matters, because a blocking
 * layer swallows taps during the show animation.
 */
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Tests.Dialogs;

public sealed class SystemDialogTests : IDisposable
{
    private readonly DialogHost app = new();
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so this log starts
    /// empty every time.
    /// </summary>
    private readonly List<string> ran = [];

    public enum Press
    {
        Close,
        Yes,
        Reward,
        No,
    }

    /// <summary>
    /// Opens the kind of dialog that owns the wanted button. The reward flag is set for
    /// Press.Reward alone, because a confirmation shows either the plain yes or the reward one.
    /// </summary>
    private (SystemDialog Dialog, Button Button) Open(Press press)
    {
        if (press == Press.Close)
        {
            var alert = app.Dialogs.ShowAlert("Fail matching.", () => ran.Add("close"));
            return (alert, alert.btnClose);
        }
        var confirm = app.Dialogs.ShowConfirm("Clear the drawing?", () => ran.Add("yes"), () => ran.Add("no"), press == Press.Reward);
        return (confirm, press switch
        {
            Press.Yes => confirm.btnYes,
            Press.Reward => confirm.btnReward,
            _ => confirm.btnNo,
        });
    }

    [Theory]
    [InlineData(Press.Close, "close")]
    [InlineData(Press.Yes, "yes")]
    [InlineData(Press.Reward, "yes")]
    [InlineData(Press.No, "no")]
    public void The_pressed_button_runs_its_action_once_after_the_close_animation_not_at_the_press(Press press, string expected)
    {
        var (dialog, button) = Open(press);
        app.SettleShow();

        app.Host.Tap(button.Node);
        Assert.Empty(ran);
        // A dialog that is closing still counts as showing, until its callback is due.
        Assert.True(dialog.IsShowing());
        // Stops 0.06 s short of the close time, so a callback that came early would be caught.
        app.Host.RunSeconds(DialogTemplates.CloseSeconds - 0.06);
        Assert.Empty(ran);

        // Much longer than the rest of the animation, so that a second run of the callback would
        // show up as well.
        app.Host.RunSeconds(1);

        Assert.Equal([expected], ran);
        Assert.False(dialog.IsShowing());
    }

    [Theory]
    [InlineData(false, new[] { "Yes", "No" })]
    [InlineData(true, new[] { "Reward", "No" })]
    public void A_confirmation_shows_no_and_either_the_plain_or_the_reward_yes(bool isReward, string[] shown)
    {
        var dialog = app.Dialogs.ShowConfirm("Play again?", null, null, isReward);

        // Collects the names of the buttons whose own node is active. Both sides are sorted, so
        // the order of the buttons in the array does not matter.
        var visible = new[] { dialog.btnClose, dialog.btnYes, dialog.btnReward, dialog.btnNo, dialog.btnBuy, dialog.btnBuyDisable }
            .Where(b => b.Node.ActiveSelf).Select(b => b.Node.Name).Order();
        Assert.Equal(shown.Order(), visible);
    }

    [Fact]
    public void Button_captions_come_from_the_texts_of_the_language()
    {
        using var ja = new DialogHost("ja-JP");
        var dialog = ja.Dialogs.ShowConfirm("もう一度遊ぶ？", null, null, false);
        var alert = ja.Dialogs.ShowAlert("接続が切れました。", null);

        Assert.Equal("はい", Caption(dialog.btnYes));
        Assert.Equal("いいえ", Caption(dialog.btnNo));
        // The plain confirmation hides the reward button, but its caption is filled in from the
        // same texts.
        Assert.Equal("はい", Caption(dialog.btnReward));
        Assert.Equal("OK", Caption(alert.btnClose));
    }

    private static string Caption(Button button) => button.Node.GetComponent<PillButton>()!.Caption.Text;

    [Theory]
    [InlineData(nameof(SystemDialog.btnYes))]
    [InlineData(nameof(SystemDialog.btnBuy))]
    public void A_button_passes_only_the_first_press_in_300_ms(string which)
    {
        var dialog = app.Dialogs.ShowConfirm("Use a ticket?", () => ran.Add("yes"), null, false);
        // Without manual hide the first press would start closing the dialog, and the later
        // presses would no longer test the time limit alone.
        dialog.SetManualHideYes();
        dialog.SetBuyButton(true, "Buy", () => ran.Add("buy"), isManualHideBuy: true);
        app.SettleShow();
        var button = which == nameof(SystemDialog.btnYes) ? dialog.btnYes : dialog.btnBuy;

        // The presses fall at 0, 0.1, 0.2 and 0.35 s. The first runs, the next two are swallowed,
        // and the last runs because 0.35 s have passed since the first. A swallowed press must not
        // restart the wait, or the last one, 0.15 s after its predecessor, would be lost too.
        foreach (var gap in new[] { 0.0, 0.1, 0.1, 0.15 })
        {
            app.Wait(gap);
            button.Click();
        }

        // Manual hide runs the action at the press and keeps the dialog open.
        Assert.Equal(2, ran.Count);
        Assert.True(dialog.IsShowing());
    }

    [Fact]
    public void Pressing_yes_twice_within_300_ms_runs_onYes_once()
    {
        var dialog = app.Dialogs.ShowConfirm("Back to the top?", () => ran.Add("yes"), () => ran.Add("no"), false);
        app.SettleShow();

        // Click presses the button directly, without a tap position, so the second press cannot be
        // lost merely because the card has moved or shrunk.
        dialog.btnYes.Click();
        app.Wait(0.1);
        dialog.btnYes.Click();
        app.Host.RunSeconds(1);

        Assert.Equal(["yes"], ran);
    }

    [Fact]
    public void Taps_during_the_show_animation_do_nothing()
    {
        var dialog = app.Dialogs.ShowConfirm("Clear the drawing?", () => ran.Add("yes"), null, false);

        // Tapped in the first moments of the show animation, while blockTrans is active. The tap
        // is dropped, not kept for later: a second afterwards nothing has run and the dialog is
        // still open.
        app.Host.Tap(dialog.btnYes.Node);
        Assert.True(dialog.blockTrans.ActiveSelf);
        app.Host.RunSeconds(1);

        Assert.Empty(ran);
        Assert.True(dialog.IsShowing());
        Assert.False(dialog.blockTrans.ActiveSelf);
    }

    [Fact]
    public void A_hide_while_closing_replaces_the_pending_callback()
    {
        var dialog = app.Dialogs.ShowAlert("Bye", null);
        app.SettleShow();

        dialog.Hide(() => ran.Add("first"));
        // Three frames leave the close animation running, so the second Hide finds the first
        // callback still waiting and takes its place.
        app.Host.Step(3);
        dialog.Hide(() => ran.Add("second"));
        app.Host.RunSeconds(1);

        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void Show_on_a_showing_dialog_and_hide_on_a_hidden_one_do_nothing()
    {
        var dialog = app.Dialogs.ShowAlert("Hello", null);
        app.Host.Step(5);
        var card = dialog.baseTrans.Find("Card")!;
        // Five frames in, the card is part way through growing. Had Show restarted the animation,
        // the scale would differ from this value.
        var midShow = card.LocalScale;

        dialog.Show();
        Assert.Equal(midShow, card.LocalScale);
        app.SettleShow();
        dialog.Hide(() => ran.Add("closed"));
        app.SettleClose();
        // The dialog is already hidden, so this callback is dropped rather than run at once.
        dialog.Hide(() => ran.Add("again"));
        app.Host.RunSeconds(1);

        Assert.Equal(["closed"], ran);
        // The popup sound was played once, which also proves that the second Show did nothing.
        Assert.Equal([nameof(Se.se_popupwindow)], app.Effects.Where(e => e == nameof(Se.se_popupwindow)));
    }

    [Fact]
    public void A_self_closing_message_shows_no_button_and_closes_after_its_delay()
    {
        var dialog = app.Dialogs.ShowNothing("Copied!", 2, () => ran.Add("closed"));

        Assert.DoesNotContain(new[] { dialog.btnClose, dialog.btnYes, dialog.btnReward, dialog.btnNo }, b => b.Node.ActiveInHierarchy);
        app.Host.RunSeconds(1.95);
        Assert.True(dialog.IsShowing());
        // Brings the total to 2.05 s, just past the delay of 2. Closing has begun, but the
        // callback still waits for the animation to end.
        app.Host.RunSeconds(0.1);
        Assert.Empty(ran);

        app.SettleClose();

        Assert.Equal(["closed"], ran);
        Assert.False(dialog.IsShowing());
    }

    [Fact]
    public void An_earlier_self_close_timer_does_not_close_the_dialog_when_it_is_reused()
    {
        var message = app.Dialogs.ShowNothing("Copied!", 2, () => ran.Add("message"));
        app.SettleShow();
        // Closed by hand before its 2 s are up, so the timer of this message is still pending when
        // the dialog is used again.
        message.Hide(null);
        app.SettleClose();

        var alert = app.Dialogs.ShowAlert("Read me", () => ran.Add("alert"));
        // Long enough for the old timer to run out during the alert's turn; neither callback may
        // run and the alert must stay open.
        app.Host.RunSeconds(3);

        Assert.Same(message, alert);
        Assert.True(alert.IsShowing());
        Assert.Empty(ran);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_message_goes_to_the_label_the_dialog_is_set_to(bool isTextComponent)
    {
        // This is the hidden dialog that the pool keeps ready. The label is chosen before
        // ShowAlert because that call takes this same dialog and writes the message into it.
        var dialog = app.Dialogs.Dialogs[0];
        dialog.isTextComponent = isTextComponent;

        app.Dialogs.ShowAlert("Room full", null);

        Assert.Equal(isTextComponent, dialog.textNormal.Node.ActiveSelf);
        Assert.Equal(!isTextComponent, dialog.textMesh.Node.ActiveSelf);
        Assert.Equal("Room full", isTextComponent ? dialog.textNormal.Text : dialog.textMesh.Text);
        // Text gives the message back whichever of the two labels holds it.
        Assert.Equal("Room full", dialog.Text);
    }

    [Theory]
    [InlineData(1234, "coin", "<sprite name=\"coin\">1,234")]
    [InlineData(1234, "", "1,234")]
    [InlineData(0, "ticket", "<sprite name=\"ticket\">0")]
    public void The_item_count_shows_at_once_behind_its_icon_tag(double num, string icon, string expected)
    {
        var dialog = app.Dialogs.ShowConfirm("Use one?", null, null, false);
        // The same count with another icon must still be written again.
        dialog.SetItemNum(num, "gem");

        // No frame is stepped before the check, so the number has to be written in full at once
        // and not counted up. An empty icon name leaves out the tag, and a count of 0 is still
        // shown.
        dialog.SetItemNum(num, icon);

        Assert.True(dialog.itemNumTrans.ActiveSelf);
        Assert.Equal(expected, dialog.txtItemNum.text!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_buy_button_shows_its_able_or_disabled_look_with_the_caption(bool isAble)
    {
        var dialog = app.Dialogs.ShowAlert("Get more topics", null);

        dialog.SetBuyButton(isAble, "Buy 120", () => ran.Add("buy"), isManualHideBuy: false);
        app.SettleShow();
        // Taps whichever look is visible. The able button runs its action and closes the dialog,
        // while the disabled one does neither.
        app.Host.Tap((isAble ? dialog.btnBuy : dialog.btnBuyDisable).Node);
        app.Host.RunSeconds(1);

        Assert.Equal(isAble, dialog.btnBuy.Node.ActiveSelf);
        Assert.Equal(!isAble, dialog.btnBuyDisable.Node.ActiveSelf);
        // The caption goes to both looks, including the one that is hidden.
        Assert.Equal(["Buy 120", "Buy 120"], new[] { dialog.txtBuy.Text, dialog.txtBuyDisable.Text });
        Assert.Equal(isAble ? ["buy"] : [], ran);
        Assert.Equal(!isAble, dialog.IsShowing());
    }

    [Fact]
    public void A_reused_dialog_forgets_its_earlier_setup()
    {
        var first = app.Dialogs.ShowConfirm("Spend a ticket?", null, null, false);
        // Sets up everything that could leak into the next use: manual hide for yes, an item count
        // and a buy button.
        first.SetManualHideYes();
        first.SetItemNum(3, "");
        first.SetBuyButton(true, "Buy", null, isManualHideBuy: true);
        app.SettleShow();
        first.Hide(null);
        app.SettleClose();

        var again = app.Dialogs.ShowConfirm("Clear the drawing?", () => ran.Add("yes"), null, false);
        app.SettleShow();
        // If manual hide had survived the reuse, this tap would run the action but leave the
        // dialog open, and the last assertion would fail.
        app.Host.Tap(again.btnYes.Node);
        app.Host.RunSeconds(1);

        Assert.Same(first, again);
        Assert.False(again.itemNumTrans.ActiveSelf);
        Assert.False(again.btnBuy.Node.ActiveSelf);
        Assert.Equal(["yes"], ran);
        Assert.False(again.IsShowing());
    }

    [Fact]
    public void Replaced_callbacks_run_and_an_absent_one_does_nothing()
    {
        var dialog = app.Dialogs.ShowConfirm("Sure?", () => ran.Add("old yes"), () => ran.Add("old no"), false);
        dialog.SetYesCallback(() => ran.Add("new yes"));
        // Null removes the earlier action, so pressing no closes the dialog without running
        // anything.
        dialog.SetNoCallback(null);
        app.SettleShow();

        app.Host.Tap(dialog.btnNo.Node);
        app.Host.RunSeconds(1);
        Assert.Empty(ran);

        // Show opens the same dialog again without going through the manager, so the callbacks set
        // above stay in place.
        dialog.Show();
        app.SettleShow();
        app.Host.Tap(dialog.btnYes.Node);
        app.Host.RunSeconds(1);
        Assert.Equal(["new yes"], ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dismissing_closes_the_dialog_unanswered_even_with_a_yes_already_pressed(bool yesPressed)
    {
        var dialog = app.Dialogs.ShowConfirm("Finished drawing?", () => ran.Add("yes"), () => ran.Add("no"), false);
        // Disposing this handle closes the dialog without giving an answer.
        var dismissal = dialog.DismissOnDispose();
        app.SettleShow();
        if (yesPressed)
        {
            // The press starts the close animation and leaves yes waiting for its end. Disposing
            // the handle in that interval must drop the waiting callback too.
            app.Host.Tap(dialog.btnYes.Node);
        }

        dismissal.Dispose();
        app.Host.RunSeconds(1);

        Assert.False(dialog.IsShowing());
        Assert.Empty(ran);
    }

    [Fact]
    public void Dismissing_an_answered_dialog_leaves_its_next_use_alone()
    {
        var first = app.Dialogs.ShowConfirm("Finished drawing?", null, null, false);
        var dismissal = first.DismissOnDispose();
        app.SettleShow();
        app.Host.Tap(first.btnNo.Node);
        // The dialog has to be fully closed here, or the pool would make another one and the
        // handle would not be tested against a reused dialog.
        app.SettleClose();
        var next = app.Dialogs.ShowAlert("Room full", () => ran.Add("close"));

        // The handle belongs to the earlier showing and not to the dialog object. That showing has
        // been answered, so the alert now using the same object must stay open and keep its
        // callback.
        dismissal.Dispose();
        app.Host.RunSeconds(1);

        Assert.Same(first, next);
        Assert.True(next.IsShowing());
        app.Host.Tap(next.btnClose.Node);
        app.SettleClose();
        Assert.Equal(["close"], ran);
    }

    public void Dispose() => app.Dispose();
}

/*
 * Opens dialogs through a DialogHost and compares the rectangles they end up with. Each test waits
 * for the show animation to end before it measures, then reads the label, the buttons and the node
 * named "Card" under the dialog's base node. AssertInside does the containment checks in canvas
 * coordinates, with half a unit of slack for rounding. The message tests share the host in app,
 * while the test of shipped texts builds a second one for the culture it is given.
 */
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;

namespace DoodleRelay.Game.Tests.Dialogs;

/// <summary>
/// Lays dialogs out headless with the fixed-width measurer and checks that long messages wrap
/// inside the card in the scripts that break differently: words (Russian) and characters (Japanese).
/// </summary>
public sealed class DialogLayoutTests : IDisposable
{
    private readonly DialogHost app = new();

    /// <summary>
    /// The samples stress different break rules: Japanese without spaces, Russian sentences with
    /// spaces, one very long word between short ones, and a text that brings its own newline.
    /// </summary>
    public static TheoryData<string> LongMessages => new()
    {
        "ルームを抜けた人がいるため、もう一度遊べません。トップに戻ります。通信状態を確かめてから、もう一度ルームを作るか、ルーム名を入力して参加してください。",
        "Кто-то вышел из комнаты, поэтому сыграть ещё раз нельзя. Возвращаемся в главное меню. Проверь подключение к интернету и попробуй создать новую комнату.",
        "Слово: Достопримечательностиисследовательскихлабораторийнеобыкновенные, и дальше обычные слова.",
        "Line one\nLine two is a little longer than the first one and has to wrap at least once",
    };

    [Theory]
    [MemberData(nameof(LongMessages))]
    public void A_long_message_wraps_inside_the_card(string message)
    {
        // The widths compared below depend on this measurer, so the test stops here if the host
        // supplies another one.
        Assert.IsType<MonospaceTextMeasurer>(app.Host.Platform.TextMeasurer);
        var dialog = app.Dialogs.ShowConfirm(message, null, null, false);
        app.SettleShow();

        var label = dialog.textNormal;
        var labelRect = label.Node.Rect;
        Assert.True(label.Lines.Count > 1);
        Assert.All(label.Lines, line => Assert.True(line.Width <= labelRect.Width + 0.5f, $"\"{line.Text}\" is {line.Width} wide in {labelRect.Width}"));
        Assert.True(label.Lines.Count * label.AppliedLineHeight <= labelRect.Height + 0.5f);
        // Equal sizes prove that the text fitted by wrapping and was not shrunk to fit.
        Assert.Equal(label.FontSize, label.AppliedFontSize);
        // Spaces and newlines are removed from both sides because a line break may swallow them.
        // What remains must match exactly, so a wrap that lost, doubled or reordered a character
        // fails.
        Assert.Equal(message.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal),
            string.Concat(label.Lines.Select(l => l.Text)).Replace(" ", "", StringComparison.Ordinal));

        var card = dialog.baseTrans.Find("Card")!;
        AssertInside(card.CanvasBounds, label.Node.CanvasBounds);
        AssertInside(card.CanvasBounds, dialog.btnYes.Node.CanvasBounds);
        AssertInside(card.CanvasBounds, dialog.btnNo.Node.CanvasBounds);
        AssertInside(new RectF(0, 0, app.Host.Loop.Canvas.Size.X, app.Host.Loop.Canvas.Size.Y), card.CanvasBounds);
        Assert.True(dialog.btnNo.Node.CanvasBounds.Right <= dialog.btnYes.Node.CanvasBounds.X, "no sits left of yes");
        Assert.True(label.Node.CanvasBounds.Bottom <= dialog.btnYes.Node.CanvasBounds.Y, "the buttons sit below the text");
    }

    [Theory]
    [InlineData("ja-JP")]
    [InlineData("ru-RU")]
    public void Shipped_dialog_texts_fit_their_card(string culture)
    {
        using var local = new DialogHost(culture);
        // The instance is static, so it is read after the host for this culture has been built.
        var master = MasterManager.Instance!;
        foreach (var id in new[] { "room_leave", "service_reconnecting", "service_lost", "service_stopped", "service_restarted", "room_gone", "cannot_find_room", "this_playing_room", "play_again", "play_again_fail", "back_to_top", "confirm_draw_clear", "please_input_topic" })
        {
            var dialog = local.Dialogs.ShowAlert(master.GetText(id), null);
            local.SettleShow();

            var label = dialog.textNormal;
            // An id without a text would give a short placeholder that fits easily, so that case
            // is ruled out before the sizes are checked.
            Assert.NotEqual(MasterManager.NO_KEY_TEXT, label.Text);
            Assert.All(label.Lines, line => Assert.True(line.Width <= label.Node.Rect.Width + 0.5f, $"{id}: \"{line.Text}\""));
            AssertInside(dialog.baseTrans.Find("Card")!.CanvasBounds, label.Node.CanvasBounds);
            AssertInside(dialog.baseTrans.Find("Card")!.CanvasBounds, dialog.btnClose.Node.CanvasBounds);

            // Closing fully before the next id lets the pool hand out the same dialog again
            // instead of stacking thirteen.
            dialog.Hide(null);
            local.SettleClose();
        }
    }

    [Fact]
    public void The_card_grows_with_its_message_and_folds_away_empty_rows()
    {
        var shortDialog = app.Dialogs.ShowAlert("OK?", null);
        var longDialog = app.Dialogs.ShowAlert(string.Join(' ', Enumerable.Repeat("a few words more", 20)), null);
        // The delay of 5 seconds keeps this message open while the show animations settle. None of
        // the three is hidden, so each has its own dialog and card to measure.
        var bare = app.Dialogs.ShowNothing("Copied!", 5, null);
        app.SettleShow();

        float Height(SystemDialog d) => d.baseTrans.Find("Card")!.Rect.Height;
        Assert.True(Height(longDialog) > Height(shortDialog) + 200);
        // The self-closing message has no buttons, so its card is shorter than the alert's.
        Assert.True(Height(bare) < Height(shortDialog) - 100);
    }

    /// <summary>
    /// With an outer edge at 0, an inner edge at -0.4 passes and one at -0.6 fails.
    /// </summary>
    private static void AssertInside(RectF outer, RectF inner) =>
        Assert.True(inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f,
            $"{inner} is not inside {outer}");

    public void Dispose() => app.Dispose();
}

using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Results;

/// <summary>The share sheet of an opened note: a card of three choices standing over the share button at the foot's bottom-right.</summary>
public static class ShareChoiceTemplate
{
    public const float SheetWidth = 680;
    public const float ChoiceWidth = SheetWidth - 96;
    public const float TitleHeight = 64;

    /// <summary>Between the share button's top and the sheet's bottom.</summary>
    public const float Gap = 24;

    /// <summary>The sheet over a foot whose share button sits this far in from its bottom-right corner (its size square).</summary>
    public static ShareChoicePanel Create(Node foot, Vector2 shareInset, float shareSize)
    {
        ArgumentNullException.ThrowIfNull(foot);
        var root = foot.CreateChild("ShareChoices").Stretch();
        // A lighter veil than a dialog's: the note stays readable behind the sheet.
        var veilNode = root.CreateChild("Veil").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width * 3, GameLayout.Height * 3));
        veilNode.AddComponent(new Image { Color = Palette.Ink.WithAlpha(0.25f) });
        var veil = veilNode.AddComponent<Button>();

        var step = UiKit.SecondaryButtonHeight + UiKit.ButtonEdge + 20;
        var height = 48 + TitleHeight + 16 + (3 * step) - 20 + 48;
        var sheet = UiKit.Card(root, "Sheet");
        sheet.Place(Vector2.One, new Vector2(shareInset.X, shareInset.Y - shareSize - Gap), new Vector2(SheetWidth, height), Vector2.One);
        // The sheet's own presses stay on it.
        sheet.Find("Face")!.AddComponent<Button>();
        var title = UiKit.Text(sheet, "Title", MasterTexts.Get("share", "Share"), GameLayout.CaptionSize, Palette.InkSecondary, bold: true);
        title.Wrap = false;
        title.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(ChoiceWidth, TitleHeight), new Vector2(0.5f, 0));
        var top = 48 + TitleHeight + 16;
        Button Choice(string name, string textId, string fallback, int row)
        {
            var pill = UiKit.PillButton(sheet, name, MasterTexts.Get(textId, fallback), false, ChoiceWidth);
            pill.Caption.FontSize = 48;
            pill.Node.Place(new Vector2(0.5f, 0), new Vector2(0, top + (row * step)), pill.Node.SizeDelta, new Vector2(0.5f, 0));
            pill.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
            return pill.Button;
        }
        var picture = Choice("PictureButton", "share_picture", "Picture", 0);
        var animation = Choice("AnimationButton", "share_gif", "Animated GIF", 1);
        var strip = Choice("StripButton", "share_strip", "Tall strip", 2);
        root.SetActive(false);
        return root.AddComponent(new ShareChoicePanel { pictureBtn = picture, animationBtn = animation, stripBtn = strip, veilBtn = veil, closeOnlyBtn = veil, sheet = sheet });
    }
}

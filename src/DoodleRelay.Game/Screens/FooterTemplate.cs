/*
 * Builds three separate pieces of the game screen: the footer with its buttons, the turn timer and
 * the status pill. Each method only creates and places nodes, then hands back the parts that the
 * caller has to drive. The buttons, the timer and the pill start inactive, so nothing can be
 * pressed or read until the caller activates it; no click handlers are attached here.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Art;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens;

/// <summary>
/// The bottom of the game screen, standing on the banner: OK in the middle (or cheer while
/// waiting), back to the title at the left in pass-and-play, chat at the right online.
/// </summary>
public static class FooterTemplate
{
    /// <summary>
    /// The out values differ in level: normal and cheer are containers stretched over the row, the
    /// buttons are the controls inside or beside them, and chatNotice is the image on the badge.
    /// </summary>
    public static Node Create(Node root, out Node normal, out Node cheer, out Button ok, out Button cheerButton, out Button topBack, out Button chat, out Image chatNotice)
    {
        ArgumentNullException.ThrowIfNull(root);
        var footer = root.CreateChild("Footer");
        footer.AnchorMin = new Vector2(0, 1);
        footer.AnchorMax = new Vector2(1, 1);
        // Anchored and pivoted at the bottom, so the footer's height extends upwards from the
        // root's lower side.
        footer.Pivot = new Vector2(0.5f, 1);
        footer.SizeDelta = new Vector2(0, GameLayout.FooterHeight);
        var row = footer.CreateChild("Row").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.FooterHeight));

        normal = row.CreateChild("NormalButtons").Stretch();
        var okPill = UiKit.PillButton(normal, "OkButton", MasterTexts.Get("ok", "OK"), primary: true, width: 560);
        // Passes the pill's own size back in, so it is centred without being resized.
        okPill.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, okPill.Node.SizeDelta);
        okPill.Caption.MinFontSize = GameLayout.MinTextSize;
        okPill.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        ok = okPill.Button;
        // Only the pill is hidden here while its container stays active; showing OK therefore
        // means activating the button's node.
        okPill.Node.SetActive(false);

        cheer = row.CreateChild("CheerButtons").Stretch();
        var cheerPill = UiKit.PillButton(cheer, "CheerButton", MasterTexts.Get("cheer", ""), primary: false, width: 560);
        cheerPill.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, cheerPill.Node.SizeDelta);
        cheerPill.Caption.MinFontSize = GameLayout.MinTextSize;
        cheerPill.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        // Sits on the pill's face, 40 units in from its left side and centred vertically.
        var popper = cheerPill.Face.CreateChild("Popper").Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
        popper.AddComponent(new Image { Texture = GameArt.Cheer(76, Palette.Card), RaycastTarget = false });
        cheerButton = cheerPill.Button;
        // Here the container is hidden instead and the pill inside stays active, so activating
        // cheer is enough to show the button.
        cheer.SetActive(false);

        topBack = UiKit.IconButton(row, "TopBackButton", GameArt.Home(128, Palette.Ink), ServiceSounds.Shared, Palette.Card);
        topBack.Node.Place(new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(120, 120), new Vector2(0, 0.5f));
        topBack.Node.SetActive(false);

        chat = UiKit.IconButton(row, "ChatButton", GameArt.ChatBubble(128, Palette.Card), ServiceSounds.Shared, Palette.Secondary);
        chat.Node.Place(new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(120, 120), new Vector2(1, 0.5f));
        // Anchored to the chat button's top right corner and shifted by (6, -6), so the badge
        // sticks out 6 units to the right and above.
        var notice = chat.Node.CreateChild("Notice").Place(new Vector2(1, 0), new Vector2(6, -6), new Vector2(44, 44), new Vector2(1, 0));
        chatNotice = notice.AddComponent(new Image { Sprite = Shapes.Circle(44, Palette.Danger, Palette.Ink, 4), RaycastTarget = false });
        // The badge is hidden separately from the chat button, so showing the button does not show
        // the notice.
        notice.SetActive(false);
        chat.Node.SetActive(false);
        return footer;
    }

    /// <summary>The turn timer: a white track with the remaining time as a highlight bar.</summary>
    public static Node CreateTimer(Node design, out Image bar)
    {
        ArgumentNullException.ThrowIfNull(design);
        // The pivot is the centre, so half the height is added to the top: 446 + 16 puts the
        // middle at 462.
        var timer = design.CreateChild("Timer").Place(new Vector2(0.5f, 0), new Vector2(0, GameLayout.TimerTop + (GameLayout.TimerHeight / 2)), new Vector2(1160, GameLayout.TimerHeight), new Vector2(0.5f, 0.5f));
        var radius = GameLayout.TimerHeight / 2;
        timer.AddComponent(new Image { Sprite = Shapes.RoundedRect(radius, Palette.Card, Palette.Ink, 4), RaycastTarget = false });
        var fill = timer.CreateChild("Bar").Stretch();
        // Taking 12 off each dimension of the stretched bar leaves a 6 unit margin on every side.
        // The radius below shrinks by the same 6, from 16 to 10, which keeps the corners parallel
        // to the track's.
        fill.SizeDelta = new Vector2(-12, -12);
        bar = fill.AddComponent(new Image { Sprite = Shapes.RoundedRect(radius - 6, Palette.Card), Color = Palette.Highlight, RaycastTarget = false });
        timer.SetActive(false);
        return timer;
    }

    /// <summary>The status pill over the middle of the turn area.</summary>
    public static Label CreateCenterText(Node design)
    {
        ArgumentNullException.ThrowIfNull(design);
        // AreaCentre is measured from the left side but the anchor is already at half the width,
        // so that half is subtracted: (621, 1206) becomes (0, 1206).
        var pill = design.CreateChild("CenterText").Place(new Vector2(0.5f, 0), GameLayout.AreaCentre - new Vector2(GameLayout.Width / 2, 0), new Vector2(780, 132), new Vector2(0.5f, 0.5f));
        // Half the height of 132, which makes the ends full semicircles.
        pill.AddComponent(new Image { Sprite = Shapes.RoundedRect(66, Palette.Ink), RaycastTarget = false });
        var text = UiKit.Text(pill, "Text", "", 56, Palette.Card, bold: true);
        // Left-aligned in a centred box: the dots grow without moving the words.
        text.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 132));
        text.HorizontalAlign = HorizontalAlign.Left;
        text.Wrap = false;
        text.MinFontSize = GameLayout.MinTextSize;
        // The pill is hidden, not the returned label; to show the text, the label's parent must be
        // activated.
        pill.SetActive(false);
        return text;
    }
}

/*
 * Builds the panel where the player picks a play mode and returns its ModeSelectPanel, hidden.
 * Create makes the card, calls Row once for each mode, and hands the resulting ModeParts and the
 * buttons to the panel component. Row only builds and stores references and text ids;
 * ModeSelectPanel subscribes to the buttons, writes the mode names and switches the selected
 * marks. MasterManager.Instance must be set before Create runs.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>The mode panel's look: a card of three mode rows, each with its icon, name, one-line caption and rules button.</summary>
public static class ModePanelTemplate
{
    /// <summary>
    /// The fixed positions in Row are worked out for this width and height, so changing either
    /// means checking them again.
    /// </summary>
    private const float RowWidth = 968;
    private const float RowHeight = 230;

    public static ModeSelectPanel Create(Node parent, RulePanel rulePanel)
    {
        var master = MasterManager.Instance!;
        var (panelNode, whole, card) = PanelFrame.Create(parent, "ModeSelectPanel", 90);
        card.GetComponent<VerticalLayoutGroup>()!.Spacing = 32;
        UiKit.Text(card, "Title", master.GetText("select_mode"), 72, Palette.Ink, bold: true);

        // The four ids after the node name are the mode's name, its caption, the rules title and
        // the rules text, in that order; all are strings, so a swap would still compile. The badge
        // colours use indexes 5, 3 and 0, so Palette.Players needs at least six entries.
        var online = Row(card, "Online", "mode_online", "mode_online_caption", "rule_title_online", "rule_online", Glyphs.Globe(96, Palette.Card), Palette.Players[5]);
        var priv = Row(card, "Private", "mode_private", "mode_private_caption", "rule_title_private", "rule_private", Glyphs.Padlock(96, Palette.Card), Palette.Players[3]);
        var device = Row(card, "Device", "mode_device", "mode_device_caption", "rule_title_device", "rule_device", Glyphs.Phone(96, Palette.Card), Palette.Players[0]);

        var tutorial = PanelFrame.Pill(card, "Tutorial", master.GetText("tutorial_button"), primary: false, width: 620, nameof(Se.se_ok));

        var close = PanelFrame.CloseCross(card);

        // The tutorial caption is passed along with its button because ModeSelectPanel sets that
        // text again when it starts.
        var panel = panelNode.AddComponent(new ModeSelectPanel
        {
            modeOnline = online,
            modePrivate = priv,
            modeDevice = device,
            wholeBtn = whole,
            tutorialBtn = tutorial.Button,
            tutorialBtnText = tutorial.Caption,
            rulePanel = rulePanel,
            closeOnlyBtn = close,
        });
        panelNode.SetActive(false);
        return panel;
    }

    private static ModeParts Row(Node card, string name, string modeTextId, string captionId, string ruleTitleId, string ruleId, RgbaImage glyph, Engine.Core.Color color)
    {
        var row = card.CreateChild(name);
        row.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = RowHeight });
        // The face is made first and the mark, icon and texts after it, so they lie over it.
        var face = row.CreateChild("Face").Stretch();
        face.AddComponent(new Image { Sprite = Shapes.RoundedRect(36, Palette.Paper, Palette.Ink, UiKit.Outline) });
        // The mark spans the whole row at 35 percent highlight, so the face still shows through.
        // It ignores presses, as do its badge and tick, so a selected row can still be pressed. It
        // is left active here; ModeSelectPanel.changeSelected decides which row shows it.
        var mark = row.CreateChild("Selected").Stretch();
        mark.AddComponent(new Image { Sprite = Shapes.RoundedRect(36, Palette.Highlight.WithAlpha(0.35f), Palette.Primary, 12), RaycastTarget = false });
        // Anchored to the row's top left corner and moved by -18 both ways, so the 72 wide badge
        // sticks out past the corner.
        var badge = mark.CreateChild("Badge").Place(new Vector2(0, 0), new Vector2(-18, -18), new Vector2(72, 72), new Vector2(0, 0));
        badge.AddComponent(new Image { Sprite = Shapes.Circle(72, Palette.Primary, Palette.Ink, 5), RaycastTarget = false });
        badge.CreateChild("Tick").Stretch().AddComponent(new Image { Texture = Glyphs.Tick(72, Palette.Card), RaycastTarget = false });

        // The icon takes 40 to 180 across the row, which leaves a gap of 30 before the texts at
        // 210.
        var icon = row.CreateChild("Icon").Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(140, 140), new Vector2(0, 0.5f));
        icon.AddComponent(new Image { Sprite = Shapes.Circle(140, color, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        icon.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96)).AddComponent(new Image { Texture = glyph, RaycastTarget = false });

        // The name stays empty until ModeSelectPanel looks up modeTextId; the caption below is
        // looked up right here, so its id is not kept.
        var label = UiKit.Text(row, "Name", "", 56, Palette.Ink, bold: true);
        label.HorizontalAlign = HorizontalAlign.Left;
        label.Wrap = false;
        label.Node.Place(new Vector2(0, 0), new Vector2(210, 38), new Vector2(580, 80), Vector2.Zero);
        var caption = UiKit.Text(row, "Caption", MasterManager.Instance!.GetText(captionId), 36, Palette.InkSecondary);
        caption.HorizontalAlign = HorizontalAlign.Left;
        caption.VerticalAlign = VerticalAlign.Top;
        // Name and caption stack without touching: the name runs from 38 to 118, the caption from
        // 122 to 212 of the 230 height. The caption ends at 800 across.
        caption.Node.Place(new Vector2(0, 0), new Vector2(210, 122), new Vector2(590, 90), Vector2.Zero);

        // Anchored to the right edge with a margin of 36, so in a 968 wide row the circle starts
        // at 822, just clear of the caption's end at 800. A wider caption would run under it.
        var ruleNode = row.CreateChild("Rule").Place(new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(110, 110), new Vector2(1, 0.5f));
        ruleNode.AddComponent(new Image { Sprite = Shapes.Circle(110, Palette.Card, Palette.Ink, UiKit.Outline) });
        ruleNode.CreateChild("Q").Stretch().AddComponent(new Label { Text = "?", FontSize = 64, Bold = true, Color = Palette.Secondary, Wrap = false });
        // A button of its own, apart from the row's, so that reading the rules and choosing the
        // mode are separate events.
        var ruleButton = ruleNode.AddComponent<Button>();
        ruleNode.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_popupwindow) });

        // Button and animation sit on the row node, the parent of the face, icon and texts, so the
        // row reacts as one piece.
        var modeButton = row.AddComponent<Button>();
        row.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok), pressedSize = 1.04f });
        return row.AddComponent(new ModeParts
        {
            modeBtn = modeButton,
            modeText = label,
            ruleBtn = ruleButton,
            selectedMark = mark,
            modeTextId = modeTextId,
            ruleTitleTextId = ruleTitleId,
            ruleTextId = ruleId,
        });
    }
}

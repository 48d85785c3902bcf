/*
 * Builds the matching overlay's node tree in a single pass and returns it switched off, with a
 * MatchingPanel holding references to the parts that change at run time. Pieces are added to the
 * card in the order they stack, so moving a block of code moves it on screen. Texts that depend on
 * the room (mode, options, room name, join help, player chips) start empty here and are filled by
 * the panel's Set methods. Which of the alternatives is visible is decided by the panel's _show
 * and later matching events, not by this code.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Lobby.Modes;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby.Matching;

/// <summary>
/// The matching overlay's look: title and mode, hopping faces, the waiting line, a row with the
/// rules button and (for a created room) the room name with its copy button and how to join from
/// another machine, then cancel or the preparing message in the same place.
/// </summary>
public static class MatchingPanelTemplate
{
    /// <summary>
    /// Has to hold the widest row: three 300-wide chips with two gaps of 24 take 948.
    /// </summary>
    private const float RowWidth = 968;

    /// <summary>
    /// MasterManager.Instance must exist before this is called, because the fixed texts are read
    /// from it while building.
    /// </summary>
    public static MatchingPanel Create(Node parent)
    {
        var master = MasterManager.Instance!;
        var (panelNode, _, card) = PanelFrame.Create(parent, "MatchingPanel", 97);
        card.GetComponent<VerticalLayoutGroup>()!.Spacing = 28;
        UiKit.Text(card, "Title", master.GetText("matching_title"), 72, Palette.Ink, bold: true);
        var mode = UiKit.Text(card, "Mode", "", 48, Palette.Secondary, bold: true);

        var faces = card.CreateChild("Faces");
        faces.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = 150 });
        // The group positions the slots but leaves their size alone, so the 110 set on each slot
        // stands: four slots and three gaps of 28 take 524.
        faces.AddComponent(new HorizontalLayoutGroup { Spacing = 28, ChildAlignment = new Vector2(0.5f, 1), ControlChildWidth = false, ControlChildHeight = false });
        for (var i = 0; i < 4; i++)
        {
            var slot = faces.CreateChild("Slot" + i);
            slot.SizeDelta = new Vector2(110, 110);
            // Picks every second player colour: i = 0 to 3 gives indexes 1, 3, 5 and 7, so the
            // palette needs at least eight entries.
            slot.CreateChild("Face").Stretch().AddComponent(new Image { Texture = Doodles.Face(110, Palette.Players[(i * 2) + 1]), RaycastTarget = false });
        }
        faces.AddComponent<WaitingFaces>();

        var wait = UiKit.Text(card, "Wait", master.GetText("matching_wait"), 48, Palette.InkSecondary);
        wait.Node.AddComponent(new LayoutElement { PreferredWidth = RowWidth });
        var options = UiKit.Text(card, "Options", "", 40, Palette.Ink, bold: true);
        options.Node.AddComponent(new LayoutElement { PreferredWidth = RowWidth });

        // The info row: the rules button alone in the middle, or moved left beside the room name.
        var info = card.CreateChild("Info");
        // The fixed height matches the room block's 220, so the card keeps its height here whether
        // or not a room name is shown.
        info.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = 220 });
        var rule = info.CreateChild("Rule").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(120, 120));
        rule.AddComponent(new Image { Sprite = Shapes.Circle(120, Palette.Card, Palette.Ink, UiKit.Outline) });
        rule.CreateChild("Q").Stretch().AddComponent(new Label { Text = "?", FontSize = 68, Bold = true, Color = Palette.Secondary, Wrap = false });
        var ruleButton = rule.AddComponent<Button>();
        rule.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_popupwindow) });

        // Centred at 150 and 560 wide, the block starts at -130. The rule button, 120 wide, ends
        // at -140 once the panel moves it to RuleBtnPrivateX (-200), so the two clear each other
        // by 10; a change to either size or position must keep that gap.
        var room = info.CreateChild("PrivateRoom").Place(new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(560, 220));
        var caption = UiKit.Text(room, "Caption", master.GetText("room_name"), 36, Palette.InkSecondary, bold: true);
        caption.Wrap = false;
        // Caption and name are measured from the same edge: the caption takes 0 to 50 and the name
        // pill 60 to 200, inside the block's 220.
        caption.Node.Place(new Vector2(0.5f, 0), new Vector2(-70, 0), new Vector2(360, 50), new Vector2(0.5f, 0));
        var namePill = room.CreateChild("Name").Place(new Vector2(0.5f, 0), new Vector2(-70, 60), new Vector2(360, 140), new Vector2(0.5f, 0));
        namePill.AddComponent(new Image { Sprite = Shapes.RoundedRect(36, Palette.Highlight, Palette.Ink, UiKit.Outline) });
        // The copy button takes its text back out of this label, so it must hold the bare room
        // name with nothing added.
        var roomId = namePill.CreateChild("Text").Stretch().AddComponent(new Label { FontSize = 80, Bold = true, Color = Palette.Ink, Wrap = false, MinFontSize = 48 });
        var copy = UiKit.IconButton(room, "Copy", Glyphs.Copy(120, Palette.Ink), ServiceSounds.Shared, Palette.Card);
        copy.Node.Place(new Vector2(0.5f, 0), new Vector2(210, 70), new Vector2(120, 120), new Vector2(0.5f, 0));
        var copied = room.CreateChild("Copied").Place(new Vector2(0.5f, 0), new Vector2(210, 4), new Vector2(220, 56), new Vector2(0.5f, 0));
        copied.AddComponent(new Image { Sprite = Shapes.RoundedRect(28, Palette.Ink, Palette.Ink, 0), RaycastTarget = false });
        copied.CreateChild("Text").Stretch().AddComponent(new Label { Text = master.GetText("room_name_copied"), FontSize = 32, Bold = true, Color = Palette.Card, Wrap = false, MinFontSize = 32 });

        // How friends elsewhere reach the room; filled in when a created room's name shows.
        var joinHelp = UiKit.Text(card, "JoinHelp", "", 36, Palette.InkSecondary);
        joinHelp.Node.AddComponent(new LayoutElement { PreferredWidth = RowWidth });

        // The master's way to put a waiting player out: up to three chips a row.
        var playersCaption = UiKit.Text(card, "PlayersCaption", master.GetText("room_players"), 36, Palette.InkSecondary, bold: true);
        playersCaption.Node.AddComponent(new LayoutElement { PreferredWidth = RowWidth });
        var rows = new List<Node>();
        var chips = new List<ChoiceChip>();
        // Chip order is the link to the players: SetPlayers puts player i on chip i and shows row
        // r when r * 3 is below the player count, so four players open rows 0 and 1. Three a row
        // is also written into that method, and its chipPlayers array has 16 places for the 15
        // chips made here; a sixth row would overrun it.
        for (var r = 0; r < 5; r++)
        {
            var row = card.CreateChild("Players" + r);
            row.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = 108 });
            row.AddComponent(new HorizontalLayoutGroup { Spacing = 24, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
            rows.Add(row);
            for (var c = 0; c < 3; c++)
            {
                chips.Add(HostOptionsTemplate.Chip(row, "Player" + ((r * 3) + c), "", 300));
            }
        }

        // Cancel and the preparing message share one place: the one replaces the other.
        var footer = card.CreateChild("Footer");
        // The footer is 12 taller than the button and the message, which have equal height and
        // centre, so swapping them leaves the card's layout unchanged.
        footer.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = UiKit.SecondaryButtonHeight + UiKit.ButtonEdge + 12 });
        var cancel = UiKit.PillButton(footer, "Cancel", master.GetText("cancel_matching"), primary: false, width: 520);
        cancel.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, UiKit.SecondaryButtonHeight + UiKit.ButtonEdge));
        cancel.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_cancel) });
        var preparing = UiKit.Text(footer, "Preparing", master.GetText("matching_preparing"), 48, Palette.Primary, bold: true);
        preparing.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RowWidth, UiKit.SecondaryButtonHeight + UiKit.ButtonEdge));

        // Its own rules card, above the overlay, so closing it never runs another panel's action.
        var rulePanel = RulePanelTemplate.CreateRule(parent, "MatchingRulePanel");
        // This card hangs from the parent rather than from the matching panel, so switching that
        // panel off would not take it along; the panel's _hide closes it explicitly.
        rulePanel.Node.GetComponent<OverlaySorting>()!.Order = 99;

        // The references are set before the component is attached, since Start subscribes to
        // whichever buttons are present and skips null ones.
        var panel = panelNode.AddComponent(new MatchingPanel
        {
            cancelBtn = cancel.Button,
            preparingText = preparing,
            waitText = wait,
            privateMatchingTrans = room,
            roomIdText = roomId,
            copyBtn = copy,
            ruleBtn = ruleButton,
            rulePanel = rulePanel,
            modeText = mode,
            copiedMark = copied,
            optionsText = options,
            joinHelpText = joinHelp,
            playerChips = [.. chips],
            playerRows = [.. rows],
            playersCaption = playersCaption,
        });
        // Cancel and the preparing message are both still active at this point; _show settles
        // which one is seen.
        panelNode.SetActive(false);
        return panel;
    }
}

/*
 * Builds the private room set-up in code and returns its RoomSettingPanel, hidden. Create adds the
 * rows to the card's vertical layout one after another, so the order of the calls is the order on
 * screen. Count choices come from DevicePanelTemplate.Choice and the pace and topics rows from
 * HostOptionsTemplate.AddPicker, so a change to either shows on both set-up cards. The finished
 * widgets are handed to the panel component at the end. MasterManager.Instance must be set
 * beforehand, as the texts and the field's font come from it.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Lobby.Modes;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby.Matching;

/// <summary>The private room set-up's look: count choices and Create on top, a divider, then the name field and Join.</summary>
public static class RoomSettingPanelTemplate
{
    private const float RowWidth = 968;
    private const float ChoiceSize = 132;

    public static RoomSettingPanel Create(Node parent, IReadOnlyList<int> counts, MatchingPanel matchingPanel, TopicOptionsPanel topics)
    {
        ArgumentNullException.ThrowIfNull(counts);
        var master = MasterManager.Instance!;
        var (panelNode, veil, card) = PanelFrame.Create(parent, "RoomSettingPanel", 96);
        card.GetComponent<VerticalLayoutGroup>()!.Spacing = 24;
        UiKit.Text(card, "Title", master.GetText("mode_private"), 72, Palette.Ink, bold: true);

        Caption(card, "CountCaption", master.GetText("select_player_num"));
        var choices = new List<NumBtnParts>();
        // Each pass makes one row of up to five: 7 counts give Row0 with five choices and Row1
        // with two, and an empty list gives no row. Five choices of 132 with four gaps of 28 take
        // 772 of the 968 width.
        for (var start = 0; start < counts.Count; start += 5)
        {
            var row = card.CreateChild("Row" + (start / 5));
            row.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = ChoiceSize });
            row.AddComponent(new HorizontalLayoutGroup { Spacing = 28, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
            foreach (var n in counts.Skip(start).Take(5))
            {
                choices.Add(DevicePanelTemplate.Choice(row, n, ChoiceSize));
            }
        }
        var options = HostOptionsTemplate.AddPicker(card, topics);
        var make = PanelFrame.Pill(card, "Make", master.GetText("create_room"), primary: true, width: 620, nameof(Se.se_ok));

        var divider = card.CreateChild("Divider");
        divider.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = 40 });
        // The line is a child of the slot, so the layout sizes the 40 high slot while the line
        // keeps its own 760 by 8. Its radius of 4 is half the height, which rounds the ends.
        divider.CreateChild("Line").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 8))
            .AddComponent(new Image { Sprite = Shapes.RoundedRect(4, Palette.PaperDot), RaycastTarget = false });

        Caption(card, "JoinCaption", master.GetText("room_name"));
        // Without a loaded GameConst the name length falls back to 5.
        var field = UiKit.TextField(card, "RoomName", master.GetText("room_name_hint"), master.GetFont(), GameConst.Instance?.RoomNameLength ?? 5);
        field.Node.AddComponent(new LayoutElement { PreferredWidth = 860, PreferredHeight = 120 });
        if (field.TextLabel != null)
        {
            field.TextLabel.HorizontalAlign = HorizontalAlign.Center;
            field.TextLabel.Bold = true;
        }
        var handler = field.Node.AddComponent<InputHandler>();
        var join = PanelFrame.Pill(card, "Join", master.GetText("join_room"), primary: false, width: 620, nameof(Se.se_ok));

        var close = PanelFrame.CloseCross(card);
        // Only the choices go in here; unlike in the device set-up, the create and close buttons
        // belong to RoomSettingPanel.
        var select = card.AddComponent(new PlayerNumSelect { numBtnPartsArr = [.. choices] });
        var panel = panelNode.AddComponent(new RoomSettingPanel
        {
            joinBtn = join.Button,
            makeBtn = make.Button,
            wholeBtn = veil,
            joinInputHandler = handler,
            playerNumSelect = select,
            closeOnlyBtn = close,
            matchingPanel = matchingPanel,
            hostOptions = options,
        });
        // Hidden once everything is wired; ModePrivateProcess opens it later with Show.
        panelNode.SetActive(false);
        return panel;
    }

    private static void Caption(Node card, string name, string text)
    {
        var label = UiKit.Text(card, name, text, 36, Palette.InkSecondary, bold: true);
        label.Node.AddComponent(new LayoutElement { PreferredWidth = RowWidth });
    }
}

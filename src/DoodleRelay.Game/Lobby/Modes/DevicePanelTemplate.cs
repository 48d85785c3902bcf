/*
 * Builds the pass-and-play set-up card and returns its PlayModeDevice, hidden. Create lays out the
 * count choices in rows, adds the shared pace and topics rows, then wires the choices and buttons
 * into a PlayerNumSelect that the panel reads. Choice makes a single count button out of two Face
 * calls, one per state, and RoomSettingPanelTemplate calls it too with a smaller size.
 * MasterManager.Instance must be set before Create runs.
 */
using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>The pass-and-play set-up: round count choices in rows of five, the pace and topics, OK and a close cross.</summary>
public static class DevicePanelTemplate
{
    /// <summary>
    /// Also the default size in Choice, so changing it resizes the choices here but not in the
    /// private room set-up, which passes its own.
    /// </summary>
    private const float ChoiceSize = 150;

    public static PlayModeDevice Create(Node parent, IReadOnlyList<int> counts, TopicOptionsPanel topics)
    {
        ArgumentNullException.ThrowIfNull(counts);
        var master = MasterManager.Instance!;
        var (panelNode, _, card) = PanelFrame.Create(parent, "PlayModeDevice", 95);
        UiKit.Text(card, "Title", master.GetText("select_player_num"), 72, Palette.Ink, bold: true);

        var choices = new List<NumBtnParts>();
        // Steps through the counts five at a time: with 10 counts, start is 0 and then 5. A full
        // row takes 5 × 150 plus 4 × 30, which is 870 of the 900 width; larger choices or gaps
        // need a wider row.
        for (var start = 0; start < counts.Count; start += 5)
        {
            var row = card.CreateChild("Row" + (start / 5));
            row.AddComponent(new LayoutElement { PreferredWidth = 900, PreferredHeight = ChoiceSize });
            row.AddComponent(new HorizontalLayoutGroup { Spacing = 30, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
            foreach (var n in counts.Skip(start).Take(5))
            {
                choices.Add(Choice(row, n));
            }
        }

        var options = HostOptionsTemplate.AddPicker(card, topics);
        var ok = PanelFrame.Pill(card, "Ok", master.GetText("ok"), primary: true, width: 560, nameof(Se.se_ok));
        var close = PanelFrame.CloseCross(card);

        var select = card.AddComponent(new PlayerNumSelect { numBtnPartsArr = [.. choices], closeBtn = close, okBtn = ok.Button });
        var panel = panelNode.AddComponent(new PlayModeDevice { playerNumSelect = select, hostOptions = options });
        panelNode.SetActive(false);
        return panel;
    }

    /// <summary>One round count choice; the private room set-up uses the same.</summary>
    internal static NumBtnParts Choice(Node row, int n, float size = ChoiceSize)
    {
        var node = row.CreateChild("Num" + n.ToString(CultureInfo.InvariantCulture));
        node.SizeDelta = new Vector2(size, size);
        // Both faces fill the same square, each with its own button, so NumBtnParts is given the
        // two to switch between; a new choice has neither hidden here.
        var able = Face(node, "Selected", n, Palette.Primary, Palette.Card, size);
        var disable = Face(node, "Unselected", n, Palette.Card, Palette.Ink, size);
        return node.AddComponent(new NumBtnParts { num = n, ableBtn = able, disableBtn = disable });
    }

    /// <summary>
    /// The circle is drawn at the full size of the choice, with fill and ink swapped between the
    /// two states by the caller.
    /// </summary>
    private static Button Face(Node parent, string name, int n, Engine.Core.Color fill, Engine.Core.Color ink, float size)
    {
        var node = parent.CreateChild(name).Stretch();
        node.AddComponent(new Image { Sprite = Shapes.Circle((int)size, fill, Palette.Ink, UiKit.Outline) });
        node.CreateChild("Label").Stretch().AddComponent(new Label { Text = n.ToString(CultureInfo.InvariantCulture), FontSize = 64, Bold = true, Color = ink, Wrap = false });
        var button = node.AddComponent<Button>();
        node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        return button;
    }
}

/*
 * Builds the host's option rows for a set-up card and the separate topics panel that those rows
 * open. The topics panel has to be made first, because AddPicker takes it and stores it in the
 * HostOptionsPicker, which opens it when the topics line is pressed. Both builders share the Row,
 * Caption and Chip helpers, so spacing and chip looks stay alike. Nothing here reads or saves the
 * chosen options: chips start off and the changing labels start empty, and the components fill
 * them in. MasterManager.Instance must be set before either builder runs.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>The host's choices on a set-up card (pace chips, their times, the topics line) and the topics panel they open.</summary>
public static class HostOptionsTemplate
{
    private const float RowWidth = 968;
    private const float ChipHeight = 108;
    /// <summary>
    /// Scales with MaxOwnTopics, so raising that cap also raises the length the own topics field is
    /// given.
    /// </summary>
    private const int OwnTopicsChars = GameOptions.MaxOwnTopics * 24;

    /// <summary>Adds the pace and topics rows to a set-up card's column.</summary>
    public static HostOptionsPicker AddPicker(Node card, TopicOptionsPanel topics)
    {
        ArgumentNullException.ThrowIfNull(card);
        var master = MasterManager.Instance!;
        Caption(card, "PaceCaption", master.GetText("pace_title"));
        var row = Row(card, "PaceRow", ChipHeight);
        // The array order matters: HostOptionsPicker casts a chip's index straight to GamePace, so
        // chip 0 must be the pace with value 0, and the values must run on without gaps. GetValues
        // returns them in ascending order for such an enum. Text ids come from the names, so a new
        // pace also needs its "pace_" text in lower case. ToArray runs the Select once, so each
        // chip node is created once.
        var chips = Enum.GetValues<GamePace>()
            .Select(pace => Chip(row, "Pace" + pace, master.GetText("pace_" + pace.ToString().ToLowerInvariant()), 300)).ToArray();
        // Left empty because the times depend on the chosen pace; HostOptionsPicker.Refresh writes
        // them.
        var times = UiKit.Text(card, "PaceTimes", "", 40, Palette.Ink, bold: true);
        times.Node.AddComponent(new LayoutElement { PreferredWidth = RowWidth });

        var line = card.CreateChild("Topics");
        line.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = 120 });
        line.AddComponent(new Image { Sprite = Shapes.RoundedRect(28, Palette.Paper, Palette.Ink, 4) });
        var summaryNode = line.CreateChild("Summary").Stretch();
        // On a stretched node a negative size delta is an inset: 32 at the left and right, 8 at
        // the top and bottom, which keeps the text off the outline.
        summaryNode.SizeDelta = new Vector2(-64, -16);
        var summary = summaryNode.AddComponent(new Label { FontSize = 36, Color = Palette.Ink, Bold = true, MinFontSize = 32, Wrap = true });
        // The button sits on the line itself, so the whole 968 by 120 box opens the topics and not
        // just the text.
        var button = line.AddComponent<Button>();
        line.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        return card.AddComponent(new HostOptionsPicker { paceChips = chips, paceTimes = times, topicsBtn = button, topicsSummary = summary, topicsPanel = topics });
    }

    /// <summary>The topics panel: the default categories as chips, the own topics field, only-mine and OK.</summary>
    public static TopicOptionsPanel CreateTopicsPanel(Node parent)
    {
        var master = MasterManager.Instance!;
        var (panelNode, _, card) = PanelFrame.Create(parent, "TopicOptionsPanel", 97);
        card.GetComponent<VerticalLayoutGroup>()!.Spacing = 24;
        UiKit.Text(card, "Title", master.GetText("topics_title"), 72, Palette.Ink, bold: true);
        Caption(card, "CategoryCaption", master.GetText("topic_categories"));
        // Only categories with the Default getting type are offered; the others get no chip here.
        var categories = master.GetCategoryList().Where(c => c.gettingType == TopicCategoryGettingType.Default).Select(c => c.id).ToList();
        var chips = new List<(string, ChoiceChip)>();
        // Three chips to a row: 7 categories give Categories0 and Categories1 with three each and
        // Categories2 with one. Three chips of 300 with two gaps of 24 take 948 of the 968 width,
        // so a fourth would not fit.
        for (var start = 0; start < categories.Count; start += 3)
        {
            var row = Row(card, "Categories" + (start / 3), ChipHeight);
            // AddRange runs the Select at once, so the chips are created in this row and in
            // category order. Each is paired with its id because ChoiceChip does not know which
            // category it stands for.
            chips.AddRange(categories.Skip(start).Take(3).Select(id => (id, Chip(row, id, master.GetText("category_" + id), 300))));
        }

        Caption(card, "OwnCaption", master.GetText("own_topics"));
        var field = UiKit.TextField(card, "OwnTopics", master.GetText("own_topics_placeholder"), master.GetFont(), OwnTopicsChars);
        field.Multiline = true;
        field.Node.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = 420 });
        // The field may come without a text label or placeholder, so each is styled only if
        // present. Both get the same size and top alignment, so typed text starts where the hint
        // stood.
        if (field.TextLabel != null)
        {
            field.TextLabel.FontSize = 40;
            field.TextLabel.VerticalAlign = VerticalAlign.Top;
        }
        if (field.Placeholder != null)
        {
            field.Placeholder.FontSize = 40;
            field.Placeholder.VerticalAlign = VerticalAlign.Top;
            field.Placeholder.Wrap = true;
        }
        var count = UiKit.Text(card, "OwnCount", "", 36, Palette.InkSecondary);
        count.Node.AddComponent(new LayoutElement { PreferredWidth = RowWidth });
        var onlyRow = Row(card, "OnlyRow", ChipHeight);
        var only = Chip(onlyRow, "OwnOnly", master.GetText("own_topics_only"), 620);
        var ok = PanelFrame.Pill(card, "Ok", master.GetText("ok"), primary: true, width: 560, nameof(Se.se_ok));
        var panel = panelNode.AddComponent(new TopicOptionsPanel
        {
            categoryChips = [.. chips],
            ownTopicsField = field,
            ownOnlyChip = only,
            ownTopicsCount = count,
            okBtn = ok.Button,
        });
        panelNode.SetActive(false);
        return panel;
    }

    /// <summary>A rounded on/off choice of the given width.</summary>
    public static ChoiceChip Chip(Node row, string name, string text, float width)
    {
        ArgumentNullException.ThrowIfNull(row);
        var node = row.CreateChild(name);
        node.SizeDelta = new Vector2(width, ChipHeight);
        // The image has no sprite yet; SetOn at the end of this method gives it one.
        var face = node.AddComponent(new Image());
        var label = node.CreateChild("Label").Stretch();
        // Leaves 16 free on each side; the label does not wrap, and its font may go from 40 down
        // to 32 for a longer text.
        label.SizeDelta = new Vector2(-32, 0);
        var caption = label.AddComponent(new Label { Text = text, FontSize = 40, Bold = true, MinFontSize = 32, Wrap = false });
        var button = node.AddComponent<Button>();
        node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        // Both sprites are made up front so that SetOn only swaps them. The radius is half of
        // ChipHeight, 54, which makes the ends half circles.
        var chip = node.AddComponent(new ChoiceChip
        {
            button = button,
            face = face,
            label = caption,
            onSprite = Shapes.RoundedRect(ChipHeight / 2, Palette.Primary, Palette.Ink, UiKit.Outline),
            offSprite = Shapes.RoundedRect(ChipHeight / 2, Palette.Card, Palette.Ink, UiKit.Outline),
        });
        // Needed for the first look: it sets the off sprite and the ink text colour, which nothing
        // above has done.
        chip.SetOn(false);
        return chip;
    }

    private static Node Row(Node card, string name, float height)
    {
        var row = card.CreateChild(name);
        row.AddComponent(new LayoutElement { PreferredWidth = RowWidth, PreferredHeight = height });
        // With child control off, chips keep the size set in Chip instead of being stretched to
        // the row.
        row.AddComponent(new HorizontalLayoutGroup { Spacing = 24, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        return row;
    }

    private static void Caption(Node card, string name, string text)
    {
        var label = UiKit.Text(card, name, text, 36, Palette.InkSecondary, bold: true);
        label.Node.AddComponent(new LayoutElement { PreferredWidth = RowWidth });
    }
}

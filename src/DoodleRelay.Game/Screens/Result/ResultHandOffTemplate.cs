/*
 * Builds the result screen's node tree in code and hands its live parts to a ResultHandOffPanel.
 * Create lays out the summary, the scrolling note list and the buttons, then passes Row as the
 * panel's rowTemplate, so the cards are made later, when the panel is shown. Count and Pill build
 * the repeated pieces and return the label or button the panel needs to keep. In these placements
 * an anchor of y 0 is the top edge and positive offsets go down.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens;

/// <summary>The plain result screen: counts at the top, a card per note, buttons at the bottom.</summary>
public static class ResultHandOffTemplate
{
    public static ResultHandOffPanel Create(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("ResultPanel").Stretch();
        UiKit.Paper(root);
        // The summary and the list sit in this centred, design-sized box; the buttons hang from
        // root instead, so they follow its bottom edge.
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));

        var summary = UiKit.Card(design, "Summary");
        // Runs from 60 to 300 below the top, which leaves a gap of 40 before the list at 340.
        summary.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1100, 240), new Vector2(0.5f, 0));
        // The two counts are 480 wide with centres 540 apart, which leaves 60 between them.
        var success = Count(summary, "Success", -270, Glyphs.Tick(72, Palette.Card), Palette.SuccessIcon, TransitionTemplates.MasterText("result_success_count", ""));
        var fail = Count(summary, "Fail", 270, Glyphs.Cross(72, Palette.Card), Palette.Danger, TransitionTemplates.MasterText("result_failure_count", ""));

        var scroll = design.CreateChild("Notes").Place(new Vector2(0.5f, 0), new Vector2(0, 340), new Vector2(1160, 1280), new Vector2(0.5f, 0));
        scroll.AddComponent<RectMask>();
        scroll.AddComponent(new Image { Color = Engine.Core.Color.Clear });
        // Starts with no height; the fitter below grows it with the cards. With spacing 28 and 56
        // of vertical padding, three cards of 300 need 1012 and fit the 1280 window, while four
        // need 1340 and have to scroll.
        var content = scroll.CreateChild("Content").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1120, 0), new Vector2(0.5f, 0));
        content.AddComponent(new VerticalLayoutGroup { Spacing = 28, Padding = new Thickness(0, 16, 0, 40), ChildForceExpandWidth = true, ControlChildHeight = false });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        scroll.AddComponent(new ScrollView { Content = content });

        var buttons = root.CreateChild("Buttons").Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1160, UiKit.ButtonHeight + UiKit.ButtonEdge), new Vector2(0.5f, 1));
        // At 520 wide and 300 either side of the middle, the pills leave 80 between them and stay
        // inside the 1160 strip.
        var top = Pill(buttons, "TopButton", "to_top", false, -300, 520);
        var again = Pill(buttons, "AgainButton", "play_again_button", true, 300, 520);
        var cheer = UiKit.IconButton(buttons, "CheerButton", GameArt.Cheer(128, Palette.Ink), Palette.Highlight, 140);
        // Anchored to the strip's top right corner by its own bottom right, so it floats 30 above
        // the pills.
        cheer.Node.Place(new Vector2(1, 0), new Vector2(-10, -30), new Vector2(140, 140), new Vector2(1, 1));

        // Switched off before the panel is attached, so the screen stays hidden until it is shown.
        root.SetActive(false);
        return root.AddComponent(new ResultHandOffPanel
        {
            successCntText = success,
            failCntText = fail,
            content = content,
            rowTemplate = Row,
            topBtn = top,
            againBtn = again,
            cheerBtn = cheer,
        });
    }

    /// <summary>One note: its owner, the topic, the final guess and whether it came through.</summary>
    public static Node Row(Node parent, GameNote note, int index)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(note);
        var main = MainManager.Instance!;
        var card = UiKit.Card(parent, "Note" + index);
        // The list's layout group stretches the width, so 0 is enough here; it does not control
        // heights, so 300 has to be set.
        card.SizeDelta = new Vector2(0, 300);
        var owner = main.FindPlayerInfo(note.playerId);
        var title = NoteTitleTemplate.Create(card, "Owner", new Vector2(640, 92), 40);
        title.Node.Place(Vector2.Zero, new Vector2(36, 30), new Vector2(640, 92), Vector2.Zero);
        // An owner who can no longer be found gets index -1 and an empty name, and the card is
        // still made.
        title.SetNoteText(owner is null ? -1 : main.GetPlayerIndex(owner.playerId), owner?.nickname ?? "", note.playerId == main.myRoomPlayer.playerId, false);
        title.SetIcon(note.isSuccess());
        // Only the newest drawing is shown; a note without drawings gives null, which hides the
        // whole frame below.
        var last = note.imageList.Count > 0 ? note.imageList[^1] : null;
        var thumb = card.CreateChild("Drawing").Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(240, 240), new Vector2(1, 0.5f));
        thumb.AddComponent(new Image { Sprite = Shapes.RoundedRect(16, Palette.Card, Palette.Ink, 4), RaycastTarget = false });
        // On a stretched node the size is relative to the parent, so -16 leaves 8 on each side,
        // clear of the frame's outline of 4.
        thumb.CreateChild("Image").Stretch().AddComponent(new Image { Texture = last, PreserveAspect = true, RaycastTarget = false }).Node.SizeDelta = new Vector2(-16, -16);
        thumb.SetActive(last is not null);
        var topic = UiKit.Text(card, "Topic", note.topic, 48, Palette.Ink, bold: true);
        topic.HorizontalAlign = HorizontalAlign.Left;
        topic.Wrap = false;
        // Ends at 820, short of the drawing, whose left edge is at 850 on a card 1120 wide.
        topic.Node.Place(Vector2.Zero, new Vector2(40, 140), new Vector2(780, 64), Vector2.Zero);
        var arrow = card.CreateChild("Arrow").Place(Vector2.Zero, new Vector2(34, 216), new Vector2(56, 56), Vector2.Zero);
        arrow.AddComponent(new Image { Texture = Glyphs.Chevron(56, Palette.Primary), RaycastTarget = false });
        // The last answer is the final guess; with no answers the text is empty and the arrow
        // stands alone.
        var answer = UiKit.Text(card, "Answer", note.answerList.Count > 0 ? note.answerList[^1] : "", 48, Palette.InkSecondary, bold: true);
        answer.HorizontalAlign = HorizontalAlign.Left;
        answer.Wrap = false;
        answer.Node.Place(Vector2.Zero, new Vector2(100, 212), new Vector2(720, 64), Vector2.Zero);
        return card;
    }

    /// <summary>
    /// Returns the number's label, not the group, because the panel rewrites the "0" on each
    /// showing.
    /// </summary>
    private static Label Count(Node card, string name, float x, RgbaImage glyph, Engine.Core.Color fill, string caption)
    {
        var group = card.CreateChild(name).Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(480, 200));
        var badge = group.CreateChild("Badge").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 120), new Vector2(0, 0.5f));
        badge.AddComponent(new Image { Sprite = Shapes.Circle(120, fill, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        badge.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)).AddComponent(new Image { Texture = glyph, RaycastTarget = false });
        var count = UiKit.Text(group, "Count", "0", 120, Palette.Ink, bold: true);
        count.Node.Place(new Vector2(0, 0.5f), new Vector2(150, -20), new Vector2(200, 140), new Vector2(0, 0.5f));
        count.Wrap = false;
        var label = UiKit.Text(group, "Caption", caption, 36, Palette.InkSecondary, bold: true);
        label.Node.Place(new Vector2(0, 0.5f), new Vector2(140, 66), new Vector2(330, 50), new Vector2(0, 0.5f));
        return count;
    }

    private static Button Pill(Node parent, string name, string textId, bool primary, float x, float width)
    {
        var pill = UiKit.PillButton(parent, name, TransitionTemplates.MasterText(textId, ""), primary, width);
        // Reuses the size PillButton gave the node, so placing it moves it without resizing.
        pill.Node.Place(new Vector2(0.5f, 0), new Vector2(x, 0), pill.Node.SizeDelta, new Vector2(0.5f, 0));
        pill.Node.AddComponent(new BtnAnim { audioName = nameof(App.Se.se_ok) });
        return pill.Button;
    }
}

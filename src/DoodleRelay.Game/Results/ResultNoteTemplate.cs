/*
 * Builds in code the node trees behind the result screen's note views and returns, for each tree,
 * its component with the references already wired. Nothing is filled in here: names, topics,
 * drawings and marks arrive later through those components' own methods. NotePanel builds its
 * chain through DetailPanel, which hands the panel the function from DetailItem; that function
 * makes a row when the panel lays out a chain, with Slot, Badge and Mark building its entries. A
 * drawing panel has to exist first, because the chain opens drawings in it. Place takes anchor,
 * offset, size and pivot, with y growing downwards from the top-left corner.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Results;

/// <summary>The note views of the result screen: list rows, chain rows and slots, and the panels over them.</summary>
public static class ResultNoteTemplate
{
    /// <summary>
    /// A card is 24 shorter than its row and centred in it, so stacked rows show a 24 gap between
    /// cards even with no spacing of their own.
    /// </summary>
    public const float ListRowHeight = 400;
    public const float ListCardWidth = 560;
    /// <summary>
    /// Must stay the sum of SlotArrow and BoxSize (40 + 210): the arrow fills the left strip and
    /// the entry starts right after it. DetailItem also centres its rows by this width.
    /// </summary>
    public const float SlotWidth = 250;
    public const float SlotArrow = 40;
    /// <summary>
    /// Holds the name pill, the box and the box's lower overhang: the box starts at 76, ends at
    /// 286, and 24 more makes 310. Changing BoxSize or Overhang means changing this too.
    /// </summary>
    public const float SlotHeight = 310;
    public const float BoxSize = 210;

    /// <summary>How far a slot's badge and mark reach past its box.</summary>
    public const float Overhang = 24;

    /// <summary>Side of the first and last drawing on a list card.</summary>
    public const float ThumbSize = 100;

    /// <summary>A list row: two note cards, the right one hidden (and the left centred) for an odd last note.</summary>
    public static ResultListItem ListItem(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var row = parent.CreateChild("ResultListItem");
        row.SizeDelta = new Vector2(0, ListRowHeight);
        // The anchors pin one card to the row's left edge and the other to its right edge, so the
        // gap between them follows from the row's width.
        var left = ListCard(row, "Left", new Vector2(0, 0.5f));
        var right = ListCard(row, "Right", new Vector2(1, 0.5f));
        return row.AddComponent(new ResultListItem { leftItemParts = left, rightItemParts = right });
    }

    /// <summary>
    /// Lays out one note card from top to bottom: owner title (28 to 112), topic (130 to 240), then
    /// arrow and final answer (244 to 344). The offsets are fixed numbers, so a taller title or
    /// topic needs the parts below it moved by hand.
    /// </summary>
    private static ResultListItemOneParts ListCard(Node row, string name, Vector2 anchor)
    {
        var card = UiKit.Card(row, name);
        // The anchor doubles as the pivot, which keeps the card inside the row at either side
        // instead of hanging half over its edge.
        card.Place(anchor, Vector2.Zero, new Vector2(ListCardWidth, ListRowHeight - 24), anchor);
        // The name must match a child that UiKit.Card creates; the null-forgiving operator
        // silences the compiler but checks nothing at run time.
        var face = card.Find("Face")!;
        var open = face.AddComponent<Button>();
        // The sound is passed as text, and nameof ties that text to the member, so a rename there
        // cannot leave a stale string here.
        card.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        var title = NoteTitleTemplate.Create(card, "Owner", new Vector2(ListCardWidth - 56, 84), 40);
        title.Node.Place(Vector2.Zero, new Vector2(28, 28), new Vector2(ListCardWidth - 56, 84), Vector2.Zero);
        var topic = UiKit.Text(card, "Topic", "", 48, Palette.Ink, bold: true);
        topic.MinFontSize = GameLayout.MinTextSize;
        // The width leaves the right side to the first drawing: 560 - 72 - 100 - 16 = 372, so the
        // topic ends at x 408 and the thumbnail begins at 424.
        topic.Node.Place(Vector2.Zero, new Vector2(36, 130), new Vector2(ListCardWidth - 72 - ThumbSize - 16, 110), Vector2.Zero);
        var arrow = card.CreateChild("Arrow").Place(Vector2.Zero, new Vector2(30, 268), new Vector2(52, 52), Vector2.Zero);
        arrow.AddComponent(new Image { Texture = Glyphs.Chevron(52, Palette.Primary), RaycastTarget = false });
        var answer = UiKit.Text(card, "FinalAnswer", "", 48, Palette.InkSecondary, bold: true);
        answer.MinFontSize = GameLayout.MinTextSize;
        answer.HorizontalAlign = HorizontalAlign.Left;
        // Starts at 90, clear of the arrow that ends at 82, and is 560 - 126 - 100 - 16 = 318
        // wide, so it ends at x 408 like the topic above it.
        answer.Node.Place(Vector2.Zero, new Vector2(90, 244), new Vector2(ListCardWidth - 126 - ThumbSize - 16, 100), Vector2.Zero);
        // The tops put each thumbnail beside its text. At 100 high they cover 135 to 235 and 244
        // to 344, so a ThumbSize above 109 would make them overlap.
        var first = Thumb(card, "FirstDrawing", 135);
        var last = Thumb(card, "LastDrawing", 244);
        return card.AddComponent(new ResultListItemOneParts { titleParts = title, topicText = topic, finalAnswerText = answer, openBtn = open, firstDrawing = first, lastDrawing = last });
    }

    // A small framed drawing at the card's right edge, beside the text it belongs to.
    private static Image Thumb(Node card, string name, float top)
    {
        var frame = card.CreateChild(name).Place(Vector2.Zero, new Vector2(ListCardWidth - 36 - ThumbSize, top), new Vector2(ThumbSize, ThumbSize), Vector2.Zero);
        frame.AddComponent(new Image { Sprite = Shapes.RoundedRect(12, Palette.Card, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var drawing = frame.CreateChild("Drawing").Stretch();
        // On a stretched node a negative size is an inset: 4 on each side, which keeps the drawing
        // off the frame's outline.
        drawing.SizeDelta = new Vector2(-8, -8);
        return drawing.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
    }

    /// <summary>A chain row of four slots for a view this wide; the slots start centred and the panel steps them.</summary>
    public static Func<Node, ResultNoteDetailItemParts> DetailItem(float viewWidth) => parent =>
    {
        // This body runs for each row the panel asks for, not when DetailItem is called, so a null
        // parent is reported only at that point. The view width is captured from the outer call.
        ArgumentNullException.ThrowIfNull(parent);
        var row = parent.CreateChild("ResultNoteDetailItem");
        // The height is the row's own, since the column does not control child heights; the width
        // of 0 is left for the column to expand.
        row.SizeDelta = new Vector2(0, SlotHeight + 10);
        // The left padding centres a full row: in the note panel, (1188 - 4 × 250) / 2 = 94. The
        // panel later adds its step to this value, so each row needs its own layout group and a
        // fresh padding; reusing a row would add the step twice.
        var layout = row.AddComponent(new HorizontalLayoutGroup
        {
            ControlChildWidth = false,
            ControlChildHeight = false,
            ChildAlignment = new Vector2(0, 0.5f),
            Padding = new Thickness((viewWidth - (SlotWidth * ResultChain.SlotsPerRow)) / 2, 0, 0, 0),
        });
        // Both arrays share one index: the panel reads the arrow and the entry of slot k together,
        // so they must keep the same length and order.
        var arrows = new Image[ResultChain.SlotsPerRow];
        var parts = new ResultNoteOneParts[ResultChain.SlotsPerRow];
        for (var k = 0; k < parts.Length; k++)
        {
            var slot = row.CreateChild("Slot" + k);
            slot.SizeDelta = new Vector2(SlotWidth, SlotHeight);
            // The arrow hangs on the slot, not on the entry's base, so hiding the base leaves it
            // visible; the panel switches the two separately and turns the arrow off for the
            // chain's first entry.
            var arrow = slot.CreateChild("Arrow").Place(new Vector2(0, 0), new Vector2(0, 70 + (BoxSize / 2)), new Vector2(SlotArrow, SlotArrow), new Vector2(0, 0.5f));
            arrows[k] = arrow.AddComponent(new Image { Texture = Glyphs.Chevron((int)SlotArrow, Palette.InkSecondary), RaycastTarget = false });
            parts[k] = Slot(slot);
        }
        // Fills just the four-slot layout, the one the panel reads; the other two stay null.
        return row.AddComponent(new ResultNoteDetailItemParts
        {
            itemInfo4 = new ResultNoteDetailItemParts.ItemInfo(row, layout, arrows, parts),
        });
    };

    /// <summary>
    /// Builds one entry with the parts for a topic, a drawing and an answer all present. SetTopic,
    /// SetImage and SetAnswer then switch them on and off, so an entry's kind is not fixed here.
    /// </summary>
    private static ResultNoteOneParts Slot(Node slot)
    {
        var baseTrans = slot.CreateChild("Base").Place(Vector2.Zero, new Vector2(SlotArrow, 0), new Vector2(BoxSize, SlotHeight), Vector2.Zero);

        // The maker's name alone fills the pill: no icon, no result mark to leave room for.
        var pill = baseTrans.CreateChild("Player").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(BoxSize, 58), new Vector2(0.5f, 0));
        // A radius of 29 is half the pill's height of 58, which makes the ends full half circles;
        // change the two together.
        pill.AddComponent(new Image { Sprite = Shapes.RoundedRect(29, Palette.Ink, Palette.Ink, 0), RaycastTarget = false });
        var nameNode = pill.CreateChild("Name").Stretch();
        nameNode.SizeDelta = new Vector2(-28, 0);
        var name = nameNode.AddComponent(new Label { FontSize = GameLayout.CaptionSize, Bold = true, Color = Palette.Card, Wrap = false, MinFontSize = GameLayout.MinTextSize, Ellipsis = true });
        var title = pill.AddComponent(new NoteTitleParts { noteText = name });

        // The box with room all round for its badge and mark: a shared picture of the slot takes this frame, not the box alone.
        var frame = baseTrans.CreateChild("Frame").Place(new Vector2(0.5f, 0), new Vector2(0, 76 - Overhang), new Vector2(BoxSize + (2 * Overhang), BoxSize + (2 * Overhang)), new Vector2(0.5f, 0));
        var box = frame.CreateChild("Box").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BoxSize, BoxSize));
        // Unlike the images laid over it, this one keeps its default raycast setting, because it
        // is the surface of the button added to the same node.
        box.AddComponent(new Image { Sprite = Shapes.RoundedRect(24, Palette.Card, Palette.Ink, UiKit.Outline) });
        var button = box.AddComponent<Button>();
        var drawing = box.CreateChild("Drawing").Stretch();
        drawing.SizeDelta = new Vector2(-16, -16);
        var image = drawing.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var answerNode = box.CreateChild("Answer").Stretch();
        answerNode.SizeDelta = new Vector2(-28, -28);
        var answer = answerNode.AddComponent(new Label { FontSize = 44, Bold = true, Color = Palette.Ink, MinFontSize = GameLayout.MinTextSize });

        // Badges and marks are added after the drawing and the answer so that they are drawn on
        // top of them.
        var badgeNum = Badge(box, "BadgeNum", Palette.Primary);
        var numNode = badgeNum.CreateChild("Text").Stretch();
        var number = numNode.AddComponent(new Label { FontSize = GameLayout.CaptionSize, Bold = true, Color = Palette.Card, Wrap = false, MinFontSize = GameLayout.MinTextSize });
        var badgeTopic = Badge(box, "BadgeTopic", Palette.Highlight);
        badgeTopic.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)).AddComponent(new Image { Texture = Glyphs.Pencil(40, Palette.Ink), RaycastTarget = false });

        // Both marks are built for every slot, and SetIcon later shows one and hides the other.
        // The panel clears them on each entry and then sets the last one.
        var success = Mark(box, "SuccessIcon", Glyphs.Tick(48, Palette.Card), Palette.SuccessIcon);
        var fail = Mark(box, "FailIcon", Glyphs.Cross(48, Palette.Card), Palette.Danger);
        return slot.AddComponent(new ResultNoteOneParts
        {
            baseTrans = baseTrans,
            frame = frame,
            badgeTopic = badgeTopic,
            badgeNum = badgeNum,
            badgeNumText = number,
            drawingImg = image,
            drawingBtn = button,
            answerText = answer,
            playerNameTitleParts = title,
            successIcon = success,
            failIcon = fail,
        });
    }

    // The badge sits on the box's top-left corner.
    private static Node Badge(Node box, string name, Engine.Core.Color fill)
    {
        // Reaches 18 past the box at the top and left, within the frame's overhang of 24. A larger
        // offset has to stay under Overhang, or a picture taken of the frame would cut the badge.
        var badge = box.CreateChild(name).Place(Vector2.Zero, new Vector2(-18, -18), new Vector2(64, 64), Vector2.Zero);
        badge.AddComponent(new Image { Sprite = Shapes.Circle(64, fill, Palette.Ink, 5), RaycastTarget = false });
        badge.SetActive(false);
        return badge;
    }

    // The result mark sits on the box's bottom-right corner of the last entry.
    private static Node Mark(Node box, string name, RgbaImage glyph, Engine.Core.Color fill)
    {
        // With anchor and pivot both at the bottom-right, the offset is how far the mark sticks
        // out: 18, again within the overhang of 24.
        var mark = box.CreateChild(name).Place(Vector2.One, new Vector2(18, 18), new Vector2(76, 76), Vector2.One);
        mark.AddComponent(new Image { Sprite = Shapes.Circle(76, fill, Palette.Ink, 5), RaycastTarget = false });
        mark.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52)).AddComponent(new Image { Texture = glyph, RaycastTarget = false });
        mark.SetActive(false);
        return mark;
    }

    /// <summary>The chain view filling the given area: a clipped column of rows that shrinks to fit.</summary>
    public static ResultNoteDetailPanel DetailPanel(Node parent, string name, Vector2 position, Vector2 size, ResultDrawingPanel drawingPanel)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild(name).Place(new Vector2(0.5f, 0), position, size, new Vector2(0.5f, 0));
        var view = root.CreateChild("Scroll").Stretch();
        // Cuts off whatever reaches past the view, such as a chain that has not been shrunk yet.
        view.AddComponent<RectMask>();
        view.AddComponent(new Image { Color = Engine.Core.Color.Clear });
        // Pinned by its top centre, so when the panel scales the column down it shrinks towards
        // the top middle and stays centred. The height starts at 0 and comes from the rows.
        var content = view.CreateChild("Content").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size.X, 0), new Vector2(0.5f, 0));
        var layout = content.AddComponent(new VerticalLayoutGroup { Spacing = 24, Padding = new Thickness(0, 24, 0, 24), ChildForceExpandWidth = true, ControlChildHeight = false });
        // Sets the column's height from its rows, which the panel compares with the view to choose
        // a scale, and from which ResultNotePanel sizes its card. Five rows with their gaps take 5
        // × 320 + 4 × 24 = 1696 before padding, more than the 1480 a view can have.
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        // Disabled because the chain is meant to fit without scrolling; the panel still uses it to
        // reach the content and to reset the position.
        var scroll = view.AddComponent(new ScrollView { Content = content, Enabled = false });
        root.SetActive(false);
        // The rows get the same width as the content above; a different one would put them off
        // centre.
        return root.AddComponent(new ResultNoteDetailPanel
        {
            detailItemPartsTemplate = DetailItem(size.X),
            scrollRect = scroll,
            layoutGroup = layout,
            drawingPanel = drawingPanel,
        });
    }

    /// <summary>A note opened from the list: a card over the veil with the owner, the chain, OK and share.</summary>
    public static ResultNotePanel NotePanel(Node parent, ResultDrawingPanel drawingPanel)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("ResultNotePanel").Stretch();
        Veil(root);
        // Starts at the tallest card, 180 + 1480 + 250 = 1910. ResultNotePanel.Update then brings
        // it down to the height of the chain on show.
        var cardSize = new Vector2(1200, ResultNotePanel.CardHeight(ResultNotePanel.MaxChainHeight));
        var design = ShareTarget.Mark(root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height)));
        var card = UiKit.Card(design, "Card");
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        var title = NoteTitleTemplate.Create(card, "Owner", new Vector2(900, 100), 48);
        title.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(900, 100), new Vector2(0.5f, 0));
        // 1188 leaves 6 free on either side of the 1200 card, so the clipped view stays off its
        // outline.
        var detail = DetailPanel(card, "Chain", new Vector2(0, ResultNotePanel.ChainTop), new Vector2(1188, ResultNotePanel.MaxChainHeight), drawingPanel);

        // Over the card's foot but beside it in the tree, so that a shared picture leaves them out.
        var buttons = root.CreateChild("Buttons").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));
        // Same centre and size as the card, and Update gives both the same height, so buttons
        // anchored to the foot's bottom follow the card's lower edge although they are not its
        // children.
        var foot = buttons.CreateChild("Foot").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        var ok = UiKit.PillButton(foot, "OkButton", MasterTexts.Get("ok", "OK"), true, 400);
        ok.Node.Place(new Vector2(0.5f, 1), new Vector2(0, -48), ok.Node.SizeDelta, new Vector2(0.5f, 1));
        ok.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        var share = UiKit.IconButton(foot, "ShareButton", Glyphs.Share(64, Palette.Ink), ServiceSounds.Shared, Palette.Highlight);
        // The share choices below are created with this same offset and size, so move them
        // together.
        share.Node.Place(Vector2.One, new Vector2(-60, -52), new Vector2(120, 120), Vector2.One);
        var play = UiKit.IconButton(foot, "PlayButton", Replay.PlayGlyph.Create(64, Palette.Ink), ServiceSounds.Shared, Palette.Highlight);
        play.Node.Place(new Vector2(0, 1), new Vector2(60, -52), new Vector2(120, 120), new Vector2(0, 1));
        var playback = root.AddComponent(new SketchbookPlayback { detail = detail });
        var film = root.AddComponent(new SketchbookShare { detail = detail });
        // Last in the foot: the sheet and its veil go over the buttons.
        var choices = ShareChoiceTemplate.Create(foot, new Vector2(-60, -52), 120);
        root.SetActive(false);
        // The initialiser fills the references before the component is attached, so Awake finds
        // its buttons whenever it runs. The share canvas is not set here;
        // ResultPanel.SetShareCanvas passes it in later.
        return root.AddComponent(new ResultNotePanel
        {
            playBtn = play,
            playback = playback,
            shareChoices = choices,
            film = film,
            noteTitleParts = title,
            noteDetailPanel = detail,
            okBtn = ok.Button,
            shareBtn = share,
            card = card,
            chainView = detail.Node,
            foot = foot,
        });
    }

    // The stage can be narrower than the window: the veil reaches past it so no paper strip shows beside it.
    private static void Veil(Node root) => UiKit.Overlay(root).Node.SizeDelta = new Vector2(GameLayout.Width * 3, GameLayout.Height * 3);

    /// <summary>A drawing at the size it was drawn, in a card like the drawing card, with a close button.</summary>
    public static ResultDrawingPanel DrawingPanel(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("ResultDrawingPanel").Stretch();
        Veil(root);
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));
        // 12 more than the drawing area in both directions leaves a rim of 6 around the drawing,
        // which itself keeps its full size.
        var card = design.CreateChild("Card").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.AreaSize + 12, GameLayout.AreaSize + 12));
        card.AddComponent(new Image { Sprite = Shapes.RoundedRect(24, Palette.Card, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var drawingNode = card.CreateChild("Drawing").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.AreaSize, GameLayout.AreaSize));
        var image = drawingNode.AddComponent(new Image());
        // Sits on the drawing's own node, so the whole drawing is the area to press.
        var skip = drawingNode.AddComponent<Button>();
        var close = UiKit.IconButton(card, "CloseButton", Glyphs.Cross(64, Palette.Ink), ServiceSounds.Shared);
        // Anchored to the card's top with the pivot at the button's bottom, so the buttons stand
        // 24 above the card and never cover the drawing: close at the right, share at the left,
        // play in the middle.
        close.Node.Place(new Vector2(1, 0), new Vector2(0, -24), new Vector2(120, 120), new Vector2(1, 1));
        var share = UiKit.IconButton(card, "ShareButton", Glyphs.Share(64, Palette.Ink), ServiceSounds.Shared, Palette.Highlight);
        share.Node.Place(Vector2.Zero, new Vector2(0, -24), new Vector2(120, 120), new Vector2(0, 1));
        var play = UiKit.IconButton(card, "PlayButton", Replay.PlayGlyph.Create(64, Palette.Ink), ServiceSounds.Shared, Palette.Highlight);
        play.Node.Place(new Vector2(0.5f, 0), new Vector2(0, -24), new Vector2(120, 120), new Vector2(0.5f, 1));
        root.SetActive(false);
        return root.AddComponent(new ResultDrawingPanel { drawingImg = image, card = card, closeOnlyBtn = close, shareBtn = share, playBtn = play, skipBtn = skip });
    }
}

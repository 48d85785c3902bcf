/*
 * Builds the result screen as a node tree under the given parent and returns the ResultPanel
 * holding references to its pieces. Create goes from back to front: the paper, a centred design of
 * fixed size with verdict, counts and list, then the button row, then the overlays. Count and Pill
 * make the repeated pieces. Place takes anchor, offset, size and pivot with y growing downwards,
 * so a negative offset from a bottom anchor moves a node up.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Art;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Results;

/// <summary>
/// The result screen: the verdict as a big caption, the two counts with their marks, the notes as
/// cards in two columns (or the chain itself for a single note), the buttons at the bottom.
/// </summary>
public static class ResultTemplate
{
    /// <summary>
    /// The summary card ends at 230 + 210 = 440, so starting the list here leaves 30 between them;
    /// move the two together.
    /// </summary>
    public const float ListTop = 470;
    /// <summary>
    /// Room under the list for the buttons. On a screen of the design's height the row stands 30
    /// above the bottom edge and the 120 square buttons 24 above the row, which takes 174 and
    /// leaves 156 for the row's own height.
    /// </summary>
    public const float ListBottom = 330;

    public static ResultPanel Create(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("ResultPanel").Stretch();
        // The paper and the design go into a shared picture; the buttons and the overlays stay out.
        ShareTarget.Mark(UiKit.Paper(root));
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));

        // Pivoted at its middle, the caption runs from 119 - 95 = 24 to 214, clear of the summary
        // card at 230.
        var commentNode = design.CreateChild("Comment").Place(new Vector2(0.5f, 0), new Vector2(0, 119), new Vector2(1160, 190), new Vector2(0.5f, 0.5f));
        var comment = commentNode.AddComponent(new Label { FontSize = 120, Bold = true, Color = Palette.Card, OutlineColor = Palette.Ink, OutlineWidth = 8, Wrap = false, MinFontSize = 72 });

        var summary = UiKit.Card(design, "Summary");
        summary.Place(new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(1100, 210), new Vector2(0.5f, 0));
        // Each group is 480 wide and centred on its offset, so they cover -510 to -30 and 30 to
        // 510 inside the 1100 wide card.
        var success = Count(summary, "Success", -270, Glyphs.Tick(72, Palette.Card), Palette.SuccessIcon, MasterTexts.Get("result_success_count", ""));
        var fail = Count(summary, "Fail", 270, Glyphs.Cross(72, Palette.Card), Palette.Danger, MasterTexts.Get("result_failure_count", ""));
        // The verdict label lies outside the card but is gathered here too, so one component
        // reaches everything the result has to fill in.
        var summaryParts = summary.AddComponent(new ResultSummaryParts { successCntText = success, failCntText = fail, comment = comment });

        ShareTarget.Mark(design);
        var listHeight = GameLayout.Height - ListTop - ListBottom;
        var list = design.CreateChild("Notes").Place(new Vector2(0.5f, 0), new Vector2(0, ListTop), new Vector2(1242, listHeight), new Vector2(0.5f, 0));
        // Clips the cards that scroll beyond the list, which would otherwise be drawn over the
        // summary and the buttons.
        list.AddComponent<RectMask>();
        list.AddComponent(new Image { Color = Engine.Core.Color.Clear });
        // The height starts at 0 because the fitter below sets it from what the layout group
        // prefers, so it follows the cards. The width of 1160 leaves 41 free on each side of the
        // 1242 wide list.
        var content = list.CreateChild("Content").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1160, 0), new Vector2(0.5f, 0));
        content.AddComponent(new VerticalLayoutGroup { Spacing = 20, Padding = new Thickness(0, 16, 0, 40), ChildForceExpandWidth = true, ControlChildHeight = false });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        list.AddComponent(new ScrollView { Content = content });

        var buttons = root.CreateChild("Buttons").Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1160, UiKit.ButtonHeight + UiKit.ButtonEdge), new Vector2(0.5f, 1));
        // Two pills of 520 centred at -290 and 290 cover -550 to -30 and 30 to 550: 60 between
        // them, and 30 left at each end of the 1160 wide row.
        var top = Pill(buttons, "TopButton", "to_top", false, -290, 520);
        var again = Pill(buttons, "AgainButton", "play_again_button", true, 290, 520);
        var chat = UiKit.IconButton(buttons, "ChatButton", GameArt.ChatBubble(64, Palette.Ink), ServiceSounds.Shared);
        // The pivot is the button's bottom-left corner, so it stands 24 above the row, flush with
        // its left end.
        chat.Node.Place(Vector2.Zero, new Vector2(0, -24), new Vector2(120, 120), new Vector2(0, 1));
        // The dot covers 84 to 128 across the 120 wide button and starts 6 above it, so it sticks
        // out at the top-right corner.
        var notice = chat.Node.CreateChild("ChatNotice").Place(Vector2.Zero, new Vector2(84, -6), new Vector2(44, 44), Vector2.Zero);
        notice.AddComponent(new Image { Sprite = Shapes.Circle(44, Palette.Highlight, Palette.Ink, 5), RaycastTarget = false });
        var cheer = UiKit.IconButton(buttons, "CheerButton", GameArt.Cheer(64, Palette.Ink), ServiceSounds.Shared, Palette.Highlight);
        cheer.Node.Place(new Vector2(1, 0), new Vector2(0, -24), new Vector2(120, 120), new Vector2(1, 1));
        // Where the cheer button sits online: the two are never shown together.
        var share = UiKit.IconButton(buttons, "ShareButton", Glyphs.Share(64, Palette.Ink), ServiceSounds.Shared, Palette.Highlight);
        share.Node.Place(new Vector2(1, 0), new Vector2(0, -24), new Vector2(120, 120), new Vector2(1, 1));

        // Over everything else on the screen: a note opened from the list, and a drawing over that.
        var overlays = root.CreateChild("ResultOverlays").Stretch();
        // Made first because both the device chain and the note panel are given this one drawing
        // panel to open drawings in.
        var drawingPanel = ResultNoteTemplate.DrawingPanel(overlays);
        // Takes the same rectangle as the notes list, since a single chain is shown in the list's
        // place.
        var device = ResultNoteTemplate.DetailPanel(design, "DeviceChain", new Vector2(0, ListTop), new Vector2(1242, listHeight), drawingPanel);
        // Device play shows its one chain on the screen itself: it plays and shares as an opened note does.
        // The play button takes the chat button's place (chat is online only).
        var play = UiKit.IconButton(buttons, "PlayButton", Replay.PlayGlyph.Create(64, Palette.Ink), ServiceSounds.Shared, Palette.Highlight);
        play.Node.Place(Vector2.Zero, new Vector2(0, -24), new Vector2(120, 120), new Vector2(0, 1));
        // The playback and the film work on the same detail panel, so what is played and what is
        // shared are the one device chain.
        var playback = root.AddComponent(new SketchbookPlayback { detail = device });
        var film = root.AddComponent(new SketchbookShare { detail = device });
        // The inset leads from the row's bottom-right corner up to the share button's: the row's
        // height plus the 24 gap. It must follow the share button's placement above, or the sheet
        // no longer stands over it.
        var choices = ShareChoiceTemplate.Create(buttons, new Vector2(0, -(UiKit.ButtonHeight + UiKit.ButtonEdge + 24)), 120);
        var notePanel = ResultNoteTemplate.NotePanel(overlays, drawingPanel);
        // The note panel was added to the overlays after the drawing panel, and later siblings are
        // drawn on top. Without this step a drawing would open behind the note it was opened from.
        drawingPanel.Node.SetAsLastSibling();

        // The screen starts hidden, and the panel is added with its node already inactive.
        root.SetActive(false);
        return root.AddComponent(new ResultPanel
        {
            content = content,
            summaryParts = summaryParts,
            listItemTemplate = ResultNoteTemplate.ListItem,
            resultNotePanel = notePanel,
            resultNoteDetailPanelForDevice = device,
            topBtn = top,
            cheerBtn = cheer,
            shareBtn = share,
            againBtn = again,
            chatBtn = chat,
            chatNotice = notice,
            listView = list,
            playBtn = play,
            playback = playback,
            film = film,
            shareChoices = choices,
        });
    }

    /// <summary>
    /// Makes one badge with its number and caption, centred x away from the card's middle. Only the
    /// number's label is returned, because the caption keeps the text it gets here.
    /// </summary>
    private static Label Count(Node card, string name, float x, RgbaImage glyph, Engine.Core.Color fill, string caption)
    {
        var group = card.CreateChild(name).Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(480, 200));
        var badge = group.CreateChild("Badge").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 120), new Vector2(0, 0.5f));
        badge.AddComponent(new Image { Sprite = Shapes.Circle(120, fill, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        badge.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)).AddComponent(new Image { Texture = glyph, RaycastTarget = false });
        var count = UiKit.Text(group, "Count", "0", 120, Palette.Ink, bold: true);
        // The badge ends at 120, so the number starts 30 after it. It is raised by 20 to make room
        // for the caption underneath.
        count.Node.Place(new Vector2(0, 0.5f), new Vector2(150, -20), new Vector2(200, 140), new Vector2(0, 0.5f));
        count.Wrap = false;
        var label = UiKit.Text(group, "Caption", caption, GameLayout.CaptionSize, Palette.InkSecondary, bold: true);
        label.MinFontSize = GameLayout.MinTextSize;
        label.Node.Place(new Vector2(0, 0.5f), new Vector2(140, 66), new Vector2(330, 56), new Vector2(0, 0.5f));
        return count;
    }

    /// <summary>
    /// Makes a pill at the top of the row, its centre x away from the row's middle, with the press
    /// sound attached.
    /// </summary>
    private static Button Pill(Node parent, string name, string textId, bool primary, float x, float width)
    {
        var pill = UiKit.PillButton(parent, name, MasterTexts.Get(textId, ""), primary, width);
        // Passes the pill's own size back in, so placing it keeps the size UiKit gave it for this
        // width.
        pill.Node.Place(new Vector2(0.5f, 0), new Vector2(x, 0), pill.Node.SizeDelta, new Vector2(0.5f, 0));
        pill.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        return pill.Button;
    }
}

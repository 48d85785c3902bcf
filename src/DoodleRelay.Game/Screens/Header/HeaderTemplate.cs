/*
 * Builds the whole header once as a node tree and hands back the HeaderControl that later drives
 * it. The info block and the note start switched off: ShowDrawing or ShowAnswer switches the note
 * on, PlayNoteMove fires its flight, and the event at the flight's end leads to ShowInfo. The
 * slot, the thumbnail and the flight all take their resting place from ThumbHome, so they stay
 * lined up when it changes.
 */
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Art;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Header;

/// <summary>
/// The header card: a sketchbook thumbnail at the left, the owner's title, the "draw it" or
/// "guess it" frame and the turn counter at the right. "NoteMove" pops the thumbnail up over the
/// turn area, then flies it into its place and raises "onEndNoteMove".
/// </summary>
public static class HeaderTemplate
{
    /// <summary>
    /// The phase bounds in NoteMoveClip are written for a length of 1.0; a shorter clip would end
    /// before the note is home, so change them together.
    /// </summary>
    public const float NoteMoveSeconds = 1.0f;
    private const float CardWidth = 1194;
    private const float ThumbInset = 24;

    /// <summary>
    /// The header hangs from the parent's top centre, and ThumbOverArea counts on that parent
    /// covering the full canvas. The caller writes the turn through turnText, as HeaderControl
    /// holds no reference to it.
    /// </summary>
    public static HeaderControl Create(Node parent, out Label turnText)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var header = parent.CreateChild("Header").Place(new Vector2(0.5f, 0), new Vector2(0, GameLayout.HeaderTop), new Vector2(CardWidth, GameLayout.HeaderHeight), new Vector2(0.5f, 0));
        var card = UiKit.Card(header, "Card");
        card.Stretch();

        var info = header.CreateChild("Info").Stretch();
        // Shifts and narrows the stretched block to clear the thumbnail: its left edge falls at
        // ThumbSize + 60 (the inset of 24, the thumbnail, a gap of 36) and its right edge 24
        // inside the card. The -56 leaves 28 above and below.
        info.AnchoredPosition = new Vector2((GameLayout.ThumbSize + 36) / 2, 0);
        info.SizeDelta = new Vector2(-(GameLayout.ThumbSize + 36 + 48), -56);
        var title = NoteTitleTemplate.Create(info, "NoteTitle", new Vector2(820, 100), 46);
        title.Node.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(820, 100), Vector2.Zero);
        var (frameDraw, frameDrawText) = Frame(info, "FrameDraw", Palette.Primary, Palette.PrimaryEdge, GameArt.Brush(72, Palette.Card));
        var (frameGuess, frameGuessText) = Frame(info, "FrameGuess", Palette.Secondary, Palette.SecondaryEdge, GameArt.Question(72, Palette.Card));
        // Both frames lie on the same spot, so only one may be on; ShowInfo picks it by isDraw.
        frameGuess.SetActive(false);
        info.SetActive(false);

        turnText = TurnCounter(header);

        // Where the note lands: a faint empty page until a note is there.
        var slot = header.CreateChild("NoteSlot").Place(new Vector2(0, 0.5f), ThumbHome, new Vector2(GameLayout.ThumbSize, GameLayout.ThumbSize), new Vector2(0.5f, 0.5f));
        slot.AddComponent(new Image { Sprite = Shapes.RoundedRect(UiKit.CardRadius, Palette.Paper, Palette.PaperDot, 6), RaycastTarget = false });
        var pencil = slot.CreateChild("Pencil").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        pencil.AddComponent(new Image { Texture = Glyphs.Pencil(110, Palette.PaperDot), RaycastTarget = false });

        // Created after the slot, so it covers the empty page once it is home. PlayNoteMove does
        // not switch it on, so ShowDrawing or ShowAnswer has to come first.
        var note = Thumbnail(header, out var drawingTrans, out var drawingImg, out var tutorialImg, out var answerTrans, out var answerText);
        note.SetActive(false);

        var animator = header.AddComponent(new AnimationPlayer());
        animator.AddClip(NoteMoveClip(note));
        animator.AddTrigger(HeaderControl.NoteMoveTrigger, HeaderControl.NoteMoveTrigger);
        var animEvent = header.AddComponent<AnimEvent>();

        // The parts are set in the initializer, before the component is attached, because Awake
        // already reads animEvent and the frame labels from them.
        return header.AddComponent(new HeaderControl(ServiceSounds.Shared)
        {
            parts = new HeaderParts
            {
                noteTrans = note,
                drawingTrans = drawingTrans,
                drawingImg = drawingImg,
                tutorialImg = tutorialImg,
                answerTrans = answerTrans,
                answerText = answerText,
                infoTrans = info,
                noteTitle = title,
                frameDraw = frameDraw,
                frameDrawText = frameDrawText,
                frameGuess = frameGuess,
                frameGuessText = frameGuessText,
                animator = animator,
                animEvent = animEvent,
            },
        });
    }

    /// <summary>Where the thumbnail sits, as its anchored position in the header.</summary>
    public static Vector2 ThumbHome => new(ThumbInset + (GameLayout.ThumbSize / 2), 0);

    /// <summary>The thumbnail's anchored position when it hovers over the centre of the turn area.</summary>
    public static Vector2 ThumbOverArea
    {
        get
        {
            // The resting centre in canvas units: the header is centred, so its left edge lies at
            // (Width - 1194) / 2. As long as nothing scales the header, the step from there to
            // AreaCentre can be added to ThumbHome unchanged.
            var thumbCentre = new Vector2(((GameLayout.Width - CardWidth) / 2) + ThumbInset + (GameLayout.ThumbSize / 2), GameLayout.HeaderTop + (GameLayout.HeaderHeight / 2));
            return ThumbHome + (GameLayout.AreaCentre - thumbCentre);
        }
    }

    /// <summary>
    /// Each frame sets scale, position and alpha outright from t, so a replay needs no reset and a
    /// skipped frame leaves nothing behind. Each phase starts where the one before ends: scale 2.3
    /// at t = 0.2 and 0.45, 1 at 0.88.
    /// </summary>
    private static AnimationClip NoteMoveClip(Node note)
    {
        var group = NodeTweens.Opacity(note);
        var home = ThumbHome;
        var over = ThumbOverArea;
        const float big = 2.3f;
        // One track drives the whole flight, so scale and position never fight between tracks.
        return new AnimationClip(HeaderControl.NoteMoveTrigger)
            .Value(0, NoteMoveSeconds, 0, NoteMoveSeconds, t =>
            {
                float scale;
                Vector2 position;
                if (t < 0.2f)
                {
                    // OutBack runs past 1 before it settles, so the note grows from 0.4 to a
                    // little over 2.3 and falls back to it. Alpha is quicker: 0.5 at t = 0.06 and
                    // full from 0.12.
                    var k = Easing.Evaluate(Ease.OutBack, t / 0.2f);
                    scale = 0.4f + ((big - 0.4f) * k);
                    position = over;
                    group.Alpha = Math.Clamp(t / 0.12f, 0, 1);
                }
                else if (t < 0.45f)
                {
                    scale = big;
                    position = over;
                    group.Alpha = 1;
                }
                else if (t < 0.88f)
                {
                    // The 0.43 is this phase's length, 0.88 - 0.45. Halfway, at t = 0.665, k is
                    // 0.5, the scale is 2.3 - 1.3 * 0.5 = 1.65 and the note is midway between over
                    // and home.
                    var k = Easing.Evaluate(Ease.InOutCubic, (t - 0.45f) / 0.43f);
                    scale = big + ((1 - big) * k);
                    position = Vector2.Lerp(over, home, k);
                    group.Alpha = 1;
                }
                else
                {
                    // Lands with a small bounce.
                    var k = (t - 0.88f) / 0.12f;
                    // Half a sine wave: 1 at both ends and 1.08 at t = 0.94. The clamp keeps a t
                    // past the end from pulling the scale below 1.
                    scale = 1 + (0.08f * MathF.Sin(Math.Clamp(k, 0, 1) * MathF.PI));
                    position = home;
                    group.Alpha = 1;
                }
                note.LocalScale = new Vector3(scale, scale, 1);
                note.AnchoredPosition = position;
            })
            .Event(NoteMoveSeconds, HeaderControl.EndNoteMoveEvent);
    }

    private static Node Thumbnail(Node header, out Node drawingTrans, out Image drawingImg, out Image tutorialImg, out Node answerTrans, out Label answerText)
    {
        var size = GameLayout.ThumbSize;
        // Pivot in the middle, so the flight scales it about its centre.
        var note = header.CreateChild("Note").Place(new Vector2(0, 0.5f), ThumbHome, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var book = UiKit.Card(note, "Book");
        book.Stretch();
        // Spiral rings along the top edge make it read as a sketchbook.
        var rings = note.CreateChild("Rings").Place(new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(size - 60, 40), new Vector2(0.5f, 0));
        rings.AddComponent(new HorizontalLayoutGroup { Spacing = 22, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        for (var i = 0; i < 6; i++)
        {
            var ring = rings.CreateChild("Ring" + i);
            ring.SizeDelta = new Vector2(18, 40);
            ring.AddComponent(new Image { Sprite = Shapes.RoundedRect(9, Palette.InkSecondary, Palette.Ink, 3), RaycastTarget = false });
        }

        // Drawing and answer share the page, so only one may show: the drawing starts on, the
        // answer off, and HeaderControl swaps them.
        drawingTrans = note.CreateChild("Drawing").Stretch();
        drawingTrans.SizeDelta = new Vector2(-40, -40);
        drawingImg = drawingTrans.CreateChild("DrawingImg").Stretch().AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
        tutorialImg = drawingTrans.CreateChild("TutorialImg").Stretch().AddComponent(new Image { Texture = TutorialCat.Image, RaycastTarget = false, PreserveAspect = true });
        tutorialImg.Node.SetActive(false);

        answerTrans = note.CreateChild("Answer").Stretch();
        answerTrans.SizeDelta = new Vector2(-44, -44);
        // A long topic shrinks before a word breaks; only a word too wide at the smallest size breaks.
        answerText = answerTrans.AddComponent(new Label { FontSize = 56, Bold = true, Color = Palette.Ink, MinFontSize = GameLayout.MinTextSize });
        answerTrans.SetActive(false);
        return note;
    }

    private static (Node Frame, Label Text) Frame(Node info, string name, Color fill, Color edge, RgbaImage glyph)
    {
        var frame = info.CreateChild(name).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(470, 104), new Vector2(0, 1));
        var edgeNode = frame.CreateChild("Edge").Stretch();
        // The edge sits 8 lower than the frame while the face fills only its top 96, so 16 of the
        // edge shows below as a raised side. It is created before the face so that it lies behind
        // it.
        edgeNode.AnchoredPosition = new Vector2(0, 8);
        edgeNode.AddComponent(new Image { Sprite = Shapes.RoundedRect(52, edge, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var face = frame.CreateChild("Face").Stretch();
        face.SizeDelta = new Vector2(0, -8);
        face.AnchoredPosition = new Vector2(0, -4);
        face.AddComponent(new Image { Sprite = Shapes.RoundedRect(52, fill, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var icon = face.CreateChild("Glyph").Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        icon.AddComponent(new Image { Texture = glyph, RaycastTarget = false });
        var textNode = face.CreateChild("Text").Stretch();
        // Shifting by 52 and narrowing by 140 runs the text from 122 to 452 of the 470 width: 22
        // after the glyph, which ends at 100, and 18 before the right end.
        textNode.AnchoredPosition = new Vector2(52, 0);
        textNode.SizeDelta = new Vector2(-140, 0);
        var text = textNode.AddComponent(new Label { FontSize = 52, Bold = true, Color = Palette.Card, Wrap = false, MinFontSize = GameLayout.MinTextSize });
        return (frame, text);
    }

    private static Label TurnCounter(Node header)
    {
        // The bottom margin of 28 equals the info block's, so the badge and the turn-kind frame
        // stand on one line.
        var badge = header.CreateChild("Turn").Place(new Vector2(1, 1), new Vector2(-36, -28), new Vector2(240, 96), new Vector2(1, 1));
        badge.AddComponent(new Image { Sprite = Shapes.RoundedRect(48, Palette.Highlight, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var text = UiKit.Text(badge, "TurnText", "1/1", 56, Palette.Ink, bold: true);
        text.Node.Stretch();
        text.Wrap = false;
        text.MinFontSize = GameLayout.MinTextSize;
        return text;
    }
}

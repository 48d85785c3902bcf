using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Replay;

namespace DoodleRelay.Game.Results;

/// <summary>
/// The pictures a shared sketchbook is made of, taken of the chain's own slots one at a time, so
/// that the window draws a frame between any two: first the name band of every page, then each
/// card (the topic, each guess as it is typed, the last guess with its verdict). A slot changed
/// for a picture is put back before the next frame is drawn.
/// </summary>
public sealed class SketchbookCards
{
    private readonly GameNote note;
    private readonly IReadOnlyList<ResultNoteOneParts> parts;
    private readonly ISubtreeRenderer renderer;
    private readonly ITextMeasurer measurer;
    private readonly int width;
    private readonly List<RgbaImage> bands = [];
    private readonly List<(int Page, int Stage, int Stages)> cards = [];
    private readonly List<RgbaImage>?[] stages;
    private int next;
    private int height;

    /// <param name="finalOnly">only each card as it ends (the strip), not a guess's typing</param>
    public SketchbookCards(GameNote note, IReadOnlyList<ResultNoteOneParts> parts, ISubtreeRenderer renderer, ITextMeasurer measurer, int width, bool finalOnly)
    {
        ArgumentNullException.ThrowIfNull(note);
        ArgumentNullException.ThrowIfNull(parts);
        this.note = note;
        this.parts = parts;
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        this.measurer = measurer ?? throw new ArgumentNullException(nameof(measurer));
        this.width = width;
        stages = new List<RgbaImage>?[parts.Count];
        Frames = 0;
        for (var t = 0; t < parts.Count; t++)
        {
            if (drawingOf(t) is { } drawing)
            {
                Frames += SketchbookFilm.DrawingFrames(drawing);
                continue;
            }
            var text = parts[t].answerText.Text;
            // The topic is there at once; a guess is typed out.
            var count = finalOnly || t == 0 || text.Length == 0 ? 1 : Math.Min(SketchbookShare.TypingStages, text.Length);
            for (var s = 1; s <= count; s++)
            {
                cards.Add((t, s, count));
            }
            stages[t] = [];
            Frames += count;
        }
    }

    /// <summary>How many pictures there are to take.</summary>
    public int Pictures => parts.Count + cards.Count;

    public int Taken => next;

    public bool IsDone => next >= Pictures;

    /// <summary>The frames the animation of these pages makes.</summary>
    public int Frames { get; }

    /// <summary>Takes the next picture; false once all are taken.</summary>
    public bool TakeNext()
    {
        if (IsDone)
        {
            return false;
        }
        if (next < parts.Count)
        {
            bands.Add(renderer.Render(parts[next].playerNameTitleParts.Node, width));
            if (bands.Count == parts.Count)
            {
                height = bands.Max(b => b.Height) + width;
            }
        }
        else
        {
            var (page, stage, count) = cards[next - parts.Count];
            stages[page]!.Add(SketchbookPaper.Stack(band(page), card(parts[page], stage, count), width, height));
        }
        next++;
        return !IsDone;
    }

    /// <summary>The pages, once every picture is taken, and the height of each.</summary>
    public (List<FilmPage> Pages, int Height) Pages()
    {
        if (!IsDone)
        {
            throw new InvalidOperationException($"{Taken} of {Pictures} pictures taken");
        }
        var pages = new List<FilmPage>();
        for (var t = 0; t < parts.Count; t++)
        {
            pages.Add(drawingOf(t) is { } drawing ? FilmPage.Drawn(band(t), drawing) : FilmPage.Text([.. stages[t]!]));
        }
        return (pages, height);
    }

    private RgbaImage? drawingOf(int t) => t > 0 && TurnRules.IsDrawTurn(t) ? TurnRules.GetDrawingTexture(note, t) : null;

    private RgbaImage band(int t) => SketchbookPaper.OnPaper(bands[t], width, height - width);

    // The slot as it stands at this stage, put back as it was right after.
    private RgbaImage card(ResultNoteOneParts part, int stage, int count)
    {
        var text = part.answerText.Text;
        var verdict = new[] { part.successIcon, part.failIcon }.FirstOrDefault(n => n.ActiveSelf);
        try
        {
            part.answerText.Text = text[..(text.Length * stage / count)];
            // The verdict comes once the last guess stands whole.
            verdict?.SetActive(stage == count);
            // The label lays its text out again only in a layout pass.
            LayoutEngine.LayoutSubtree(part.frame, measurer);
            return renderer.Render(part.frame, width);
        }
        finally
        {
            part.answerText.Text = text;
            verdict?.SetActive(true);
            LayoutEngine.LayoutSubtree(part.frame, measurer);
        }
    }
}

using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;

namespace DoodleRelay.Game.Replay;

/// <summary>
/// Paints a kept drawing again into a picture of its own, step by step at the pace it was drawn,
/// sped up so that none takes longer than <see cref="MaxSeconds"/>. A tape that was cut at its
/// limit (or a picture that came without strokes) ends on the finished picture.
/// </summary>
public sealed class DrawingReplay
{
    public const float MaxSeconds = 6f;

    private readonly StrokeTape tape;
    private readonly RgbaImage finished;
    private readonly TapePainter painter;
    private readonly int startMillis;
    private readonly float rate;
    private readonly int span;
    private float elapsed;
    private int next;

    public DrawingReplay(StrokeTape tape, RgbaImage finished)
    {
        ArgumentNullException.ThrowIfNull(tape);
        ArgumentNullException.ThrowIfNull(finished);
        this.tape = tape;
        this.finished = finished;
        painter = new TapePainter(finished.Width, finished.Height);
        // The replay starts with the first mark on the paper: the wait before it (the turn coming
        // in, the player thinking) is no part of the drawing.
        startMillis = firstMark(tape);
        span = tape.Count > 0 ? Math.Max(0, tape.Steps[^1].Millis - startMillis) : 0;
        rate = span > MaxSeconds * 1000 ? MaxSeconds * 1000 / span : 1f;
    }

    /// <summary>The drawing as far as the replay has got; its version moves on whenever it changes.</summary>
    public RgbaImage Picture => painter.Picture;

    /// <summary>Seconds the whole replay takes.</summary>
    public float Duration => span * rate / 1000f;

    public bool IsDone { get; private set; }

    /// <summary>How far the replay has got, 0 to 1.</summary>
    public float Progress => IsDone ? 1 : Duration <= 0 ? 0 : Math.Clamp(elapsed / Duration, 0, 1);

    /// <summary>Moves the replay on by this many seconds; true while it has more to paint.</summary>
    public bool Advance(float seconds)
    {
        if (IsDone)
        {
            return false;
        }
        elapsed += Math.Max(0, seconds);
        var steps = tape.Steps;
        var upTo = (elapsed / rate * 1000f) + startMillis;
        var painted = false;
        while (next < steps.Length && steps[next].Millis <= upTo)
        {
            painter.Apply(steps[next++]);
            painted = true;
        }
        if (next >= steps.Length)
        {
            finish();
        }
        else if (painted)
        {
            Picture.MarkChanged();
        }
        return !IsDone;
    }

    /// <summary>Straight to the finished drawing.</summary>
    public void Skip()
    {
        if (!IsDone)
        {
            Advance(float.PositiveInfinity);
        }
    }

    /// <summary>When the first step that changes the paper came: a stroke, a fill, an undo; choosing a pen changes nothing yet.</summary>
    public static int FirstMarkMillis(StrokeTape tape) => firstMark(tape ?? throw new ArgumentNullException(nameof(tape)));

    private static int firstMark(StrokeTape tape)
    {
        var steps = tape.Steps;
        foreach (var step in steps)
        {
            if (step.Kind is TapeStepKind.Begin or TapeStepKind.Point or TapeStepKind.Line
                || step.Kind is TapeStepKind.Tool && StrokeTape.ToolOf(step).Kind is not (ToolActionKind.Colour or ToolActionKind.Size or ToolActionKind.Tool))
            {
                return step.Millis;
            }
        }
        return steps.Length > 0 ? steps[0].Millis : 0;
    }

    private void finish()
    {
        IsDone = true;
        if (tape.Cut)
        {
            finished.Pixels.CopyTo(Picture.Pixels, 0);
        }
        Picture.MarkChanged();
    }
}

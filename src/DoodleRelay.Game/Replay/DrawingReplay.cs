using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Painting;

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
    private float elapsed;
    private int next;

    public DrawingReplay(StrokeTape tape, RgbaImage finished)
    {
        ArgumentNullException.ThrowIfNull(tape);
        ArgumentNullException.ThrowIfNull(finished);
        this.tape = tape;
        this.finished = finished;
        painter = new TapePainter(finished.Width, finished.Height);
        startMillis = tape.Count > 0 ? tape.Steps[0].Millis : 0;
        rate = tape.Span > MaxSeconds * 1000 ? MaxSeconds * 1000 / tape.Span : 1f;
    }

    /// <summary>The drawing as far as the replay has got; its version moves on whenever it changes.</summary>
    public RgbaImage Picture => painter.Picture;

    /// <summary>Seconds the whole replay takes.</summary>
    public float Duration => tape.Span * rate / 1000f;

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

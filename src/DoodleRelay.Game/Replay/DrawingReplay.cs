using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Replay;

/// <summary>
/// Paints a kept drawing again on a canvas of its own, step by step at the pace it was drawn,
/// sped up so that none takes longer than <see cref="MaxSeconds"/>. A tape that was cut at its
/// limit (or a picture that came without strokes) ends on the finished picture.
/// </summary>
public sealed class DrawingReplay
{
    public const float MaxSeconds = 6f;

    private readonly StrokeTape tape;
    private readonly RgbaImage? finished;
    private readonly Brushpad target;
    private readonly int startMillis;
    private readonly float rate;
    private float elapsed;
    private int next;

    public DrawingReplay(StrokeTape tape, RgbaImage? finished, Brushpad target)
    {
        ArgumentNullException.ThrowIfNull(tape);
        ArgumentNullException.ThrowIfNull(target);
        this.tape = tape;
        this.finished = finished;
        this.target = target;
        // The canvas shows the replay only: nothing drawn on it is the player's.
        target.isManualDrowing = true;
        startMillis = tape.Count > 0 ? tape.Steps[0].Millis : 0;
        rate = tape.Span > MaxSeconds * 1000 ? MaxSeconds * 1000 / tape.Span : 1f;
        target.ClearImage();
    }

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
            apply(steps[next++]);
            painted = true;
        }
        if (next >= steps.Length)
        {
            finish();
        }
        else if (painted)
        {
            upload();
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
        if (tape.Cut && finished is not null && !target.LoadPicture(finished))
        {
            // A picture of another size than the canvas: the canvas shows the steps it had.
            upload();
            return;
        }
        upload();
    }

    private void apply(in TapeStep step)
    {
        switch (step.Kind)
        {
            case TapeStepKind.Clear:
                target.ClearImage();
                break;
            case TapeStepKind.Begin:
                target.CommitStep();
                break;
            case TapeStepKind.Point:
                target.DrawPoint(step.X0, step.Y0);
                break;
            case TapeStepKind.Line:
                target.DrawLine(new Vector2(step.X0, step.Y0), new Vector2(step.X1, step.Y1));
                break;
            case TapeStepKind.Tool:
                target.ApplyTool(StrokeTape.ToolOf(step));
                break;
        }
    }

    private void upload()
    {
        target.textureNeedsUpdate = false;
        target.drawingTexture?.MarkChanged();
    }
}

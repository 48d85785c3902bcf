using System.Runtime.CompilerServices;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Tools;

namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>
/// Everything a canvas did to one drawing, in order and with its times, so the result screen can
/// paint it again stroke by stroke. Kept in memory with the game's records only, and bounded: past
/// <see cref="MaxSteps"/> nothing more is kept and the replay ends on the finished picture instead.
/// </summary>
public sealed class StrokeTape
{
    /// <summary>256 KB of steps: 50 drawings of a ten-player game stay under 13 MB.</summary>
    public const int MaxSteps = 16384;

    /// <summary>The bytes one step takes in memory.</summary>
    public const int BytesPerStep = 16;

    // A picture's tape lives as long as the picture: a note let go takes its strokes with it.
    private static readonly ConditionalWeakTable<RgbaImage, StrokeTape> pictures = [];

    private TapeStep[] steps = new TapeStep[256];

    public int Count { get; private set; }

    /// <summary>Whether steps were dropped at the limit: replaying this tape does not reach the finished picture.</summary>
    public bool Cut { get; private set; }

    public ReadOnlySpan<TapeStep> Steps => steps.AsSpan(0, Count);

    /// <summary>Milliseconds from the first step to the last.</summary>
    public int Span => Count == 0 ? 0 : steps[Count - 1].Millis - steps[0].Millis;

    public long Bytes => (long)steps.Length * BytesPerStep;

    public void Add(int millis, TapeStepKind kind, int x0 = 0, int y0 = 0, int x1 = 0, int y1 = 0)
    {
        if (Count >= MaxSteps)
        {
            Cut = true;
            return;
        }
        if (Count == steps.Length)
        {
            Array.Resize(ref steps, Math.Min(MaxSteps, steps.Length * 2));
        }
        steps[Count++] = new TapeStep(millis, kind, clip(x0), clip(y0), clip(x1), clip(y1));
    }

    /// <summary>The tape a canvas gave along with this picture of it, if any.</summary>
    public static StrokeTape? Of(RgbaImage picture) => picture is not null && pictures.TryGetValue(picture, out var tape) ? tape : null;

    public static void Attach(RgbaImage picture, StrokeTape tape)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(tape);
        pictures.AddOrUpdate(picture, tape);
    }

    /// <summary>A tape for a picture that came whole, without its strokes.</summary>
    public static StrokeTape Unreplayable() => new() { Cut = true };

    /// <summary>A trimmed copy that later steps of this drawing leave alone.</summary>
    public StrokeTape Copy() => new() { steps = Steps.Length == 0 ? new TapeStep[1] : Steps.ToArray(), Count = Count, Cut = Cut };

    public void AddTools(int millis, ReadOnlySpan<ToolAction> actions)
    {
        foreach (var action in actions)
        {
            AddTool(millis, action);
        }
    }

    public void AddTool(int millis, ToolAction action) => Add(millis, TapeStepKind.Tool, action.A, action.B, (int)action.Kind);

    public static ToolAction ToolOf(in TapeStep step) => new((ToolActionKind)step.X1, step.X0, step.Y0);

    private static short clip(int value) => (short)Math.Clamp(value, short.MinValue, short.MaxValue);
}

using System.Diagnostics;

namespace DoodleRelay.Engine.Core;

/// <summary>
/// How long each phase of the frame took: the last frame's figures and a smoothed mean, in
/// milliseconds. Cheap enough to run every frame; read by benchmarks and debug overlays.
/// </summary>
public sealed class LoopTimings
{
    // About the last second at 60 frames a second weighs most.
    private const double Smoothing = 1 / 60.0;
    private static readonly int Count = Enum.GetValues<LoopPhase>().Length;
    private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly double[] last = new double[Count];
    private readonly double[] mean = new double[Count];
    private long started;
    private long frames;

    /// <summary>Frames measured so far.</summary>
    public long Frames => frames;

    /// <summary>The phase's time in the last frame, in milliseconds.</summary>
    public double LastMs(LoopPhase phase) => last[(int)phase];

    /// <summary>The phase's smoothed time per frame, in milliseconds.</summary>
    public double MeanMs(LoopPhase phase) => mean[(int)phase];

    /// <summary>The whole frame's smoothed time, in milliseconds.</summary>
    public double MeanFrameMs => mean.Sum();

    internal void Begin()
    {
        started = Stopwatch.GetTimestamp();
        frames++;
    }

    /// <summary>Closes the phase that ran since the last mark and starts the next.</summary>
    internal void End(LoopPhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = (now - started) * MsPerTick;
        started = now;
        var i = (int)phase;
        last[i] = ms;
        mean[i] = frames == 1 ? ms : mean[i] + ((ms - mean[i]) * Smoothing);
    }
}

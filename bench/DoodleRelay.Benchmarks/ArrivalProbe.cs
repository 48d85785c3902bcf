using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing;

namespace DoodleRelay.Benchmarks;

/// <summary>Runs before the canvas copy on its object: sees the strokes this frame is about to paint and notes how late they are.</summary>
internal sealed class ArrivalProbe : Component
{
    public Arrivals Arrivals { get; set; } = null!;

    public DrawingNetView View { get; set; } = null!;

    protected override void Update()
    {
        var now = Arrivals.Clock.Elapsed.TotalMilliseconds;
        foreach (var e in View.syncReceiveList)
        {
            if (e is DrawingNetView.TouchEvent { touchCount: > 0 } t && Arrivals.Drawn.Remove(t.positions[0].X, out var drawn))
            {
                Arrivals.Latencies.Add(now - drawn);
            }
        }
    }
}

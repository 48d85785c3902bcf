using System.Diagnostics;
using DoodleRelay.Game.Drawing;

namespace DoodleRelay.Benchmarks;

/// <summary>When each of the drawer's points was drawn (by its x on his screen), and how late the viewer painted them.</summary>
internal sealed class Arrivals
{
    public Dictionary<float, double> Drawn { get; } = [];

    public List<double> Latencies { get; } = [];

    public Stopwatch Clock { get; set; } = Stopwatch.StartNew();

    public DrawingNetView? Canvas { get; set; }
}

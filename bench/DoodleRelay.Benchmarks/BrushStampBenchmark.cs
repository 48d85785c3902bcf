using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using DoodleRelay.Engine.Core;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using Microsoft.Extensions.Time.Testing;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// One radius 24 brush stamp on a 400 x 400 canvas, against a plain fill of as many pixels in one
/// contiguous run: the price of the round shape over raw memory writes.
/// </summary>
[MemoryDiagnoser]
public class BrushStampBenchmark
{
    private const int Radius = 24;
    private GameLoop loop = null!;
    private Brushpad pad = null!;
    private uint[] plain = null!;
    private uint ink;

    /// <summary>Pixels one stamp covers away from the borders.</summary>
    public int StampPixels { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        loop = new GameLoop(new FakeTimeProvider());
        loop.Scenes.Register("Bench", scene =>
        {
            var node = scene.CreateRoot("Pad");
            pad = node.AddComponent(new Brushpad { createCanvasMesh = false, overrideResolution = true, overrideWidth = 400, overrideHeight = 400 });
        });
        loop.Scenes.LoadNow("Bench");
        pad.SetBrushSize(Radius);
        pad.DrawPoint(200, 200);
        StampPixels = MemoryMarshal.Cast<byte, uint>(pad.pixels).ToArray().Count(w => w != uint.MaxValue);
        plain = new uint[400 * 400];
        ink = pad.paintColor.Packed;
        Console.WriteLine($"// one radius {Radius} stamp covers {StampPixels} pixels");
    }

    [Benchmark(Baseline = true)]
    public void SpanFill() => plain.AsSpan(200 * 400, StampPixels).Fill(ink);

    [Benchmark]
    public void Stamp() => pad.DrawPoint(200, 200);

    [GlobalCleanup]
    public void Cleanup() => loop.Dispose();
}

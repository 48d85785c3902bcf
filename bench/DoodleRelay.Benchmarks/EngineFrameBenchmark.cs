/*
 * Builds a scene of layout rows once and then times single ticks of the loop over it. Setup
 * registers the scene builder, loads it and runs a first layout, so that work stays out of the
 * measured calls. Frame moves the fake clock and ticks the same loop on each call, so state
 * carries over from frame to frame. ReportPhases prints the timings the loop gathered itself.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using Microsoft.Extensions.Time.Testing;

namespace DoodleRelay.Benchmarks;

/// <summary>One headless frame (input, updates, tweens, timers, layout) of a screen with 500 active nodes.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private GameLoop loop = null!;
    private FakeTimeProvider clock = null!;

    [Params(500)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        clock = new FakeTimeProvider();
        loop = new GameLoop(clock);
        loop.Canvas.SetScreenSize(621, 1104);
        loop.Scenes.Register("Bench", scene =>
        {
            var root = scene.CreateRoot("Root");
            // Counts the root too, so the total stops exactly at Nodes. For 500, 49 rows of 10
            // nodes (the row and 9 cells) bring it to 491, and the last row gets only 8 cells.
            var made = 1;
            // Rows of cards, each a layout group of labels and images, like a result list.
            while (made < Nodes)
            {
                var row = root.CreateChild("Row").Place(new Vector2(0.5f, 0), new Vector2(0, made * 3), new Vector2(1100, 120), new Vector2(0.5f, 0));
                row.AddComponent(new HorizontalLayoutGroup { Spacing = 8, ControlChildWidth = false });
                row.AddComponent<Spin>();
                made++;
                for (var i = 0; i < 9 && made < Nodes; i++, made++)
                {
                    var cell = row.CreateChild("Cell");
                    cell.SizeDelta = new Vector2(110, 110);
                    if (i % 2 == 0)
                    {
                        cell.AddComponent(new Label { Text = "Cell " + i, FontSize = 36 });
                    }
                    else
                    {
                        cell.AddComponent(new Image());
                    }
                }
            }
        });
        loop.Scenes.LoadNow("Bench");
        loop.Layout();
    }

    /// <summary>Where the frame's time went, as the loop measured it over the run.</summary>
    [GlobalCleanup]
    public void ReportPhases()
    {
        var t = loop.Timings;
        var phases = string.Join(", ", Enum.GetValues<LoopPhase>().Select(p => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p} {t.MeanMs(p) * 1000:0.0} us")));
        Console.WriteLine($"// Loop phases over {t.Frames} frames (smoothed mean): {phases}");
    }

    [Benchmark]
    public void Frame()
    {
        // A fake clock stands still until advanced, so it must be moved by hand before each tick.
        clock.Advance(TimeSpan.FromMilliseconds(16.6));
        loop.Tick(InputFrame.Empty, 1 / 60.0);
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// The remainder keeps the angle below 1: 0.95 becomes 0.05, so each update writes a new
        /// rotation.
        /// </summary>
        protected override void Update() => Node.LocalEulerAngles = new Vector3(0, 0, (Node.LocalEulerAngles.Z + 0.1f) % 1f);
    }
}

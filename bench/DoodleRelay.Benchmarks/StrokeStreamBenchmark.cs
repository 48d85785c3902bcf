using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Input;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Online.Network;
using DoodleRelay.Protocol.Values;
using Microsoft.Extensions.Time.Testing;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// One stream tick of a drawing player as every other client pays for it: the owner writes the
/// three touch frames since the last tick (at 60 frames and 20 ticks a second), a copy reads the
/// message and replays the three frames into its canvas on the next frame.
/// </summary>
[MemoryDiagnoser]
public class StrokeStreamBenchmark
{
    private GameLoop loop = null!;
    private DrawingNetView owner = null!;
    private DrawingNetView replica = null!;
    private readonly PackedWriter writer = new();
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        loop = new GameLoop(new FakeTimeProvider());
        loop.Canvas.SetScreenSize(1080, 1920);
        loop.Scenes.Register("Bench", scene =>
        {
            var a = DrawingNetView.Build();
            var b = DrawingNetView.Build();
            scene.Add(a.Stretch());
            scene.Add(b.Stretch());
            owner = a.GetComponent<DrawingNetView>()!;
            replica = b.GetComponent<DrawingNetView>()!;
        });
        loop.Scenes.LoadNow("Bench");
        loop.Tick(InputFrame.Empty, 1 / 60.0);
        for (var i = 0; i < 40; i++)
        {
            Tick();
        }
        var inked = 0;
        var pixels = replica.GetTexture().Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            inked += pixels[i] < 128 ? 1 : 0;
        }
        // A copy that replayed nothing would make the figure meaningless.
        Console.WriteLine($"// forty ticks ink {inked} pixels of the copy");
        if (inked < 1000 || !replica.paint.isManualDrowing)
        {
            throw new InvalidOperationException("The copy did not replay the strokes");
        }
    }

    [Benchmark]
    public void WriteReadAndReplayOneTick() => Tick();

    private void Tick()
    {
        // Three frames of a finger going round the middle of the screen.
        for (var f = 0; f < 3; f++)
        {
            var angle = ++step * 0.15f;
            var at = new Vector3(540 + (300 * MathF.Cos(angle)), 960 + (300 * MathF.Sin(angle)), 0);
            owner.syncSendList.Add(new DrawingNetView.TouchEvent
            {
                touchCount = 1,
                figerIds = [0],
                phases = [step == 1 ? TouchPhase.Began : TouchPhase.Moved],
                positions = [at],
                isPointerOverUi = [false],
            });
        }
        writer.Clear();
        owner.OnSerializeView(StateStream.ForWriting(writer), new StreamInfo(0, 1001));
        replica.OnSerializeView(StateStream.ForReading(writer.ToArray()), new StreamInfo(1, 1002));
        loop.Tick(InputFrame.Empty, 1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => loop.Dispose();
}

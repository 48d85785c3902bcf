using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoodleRelay.Engine.Core;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using Microsoft.Extensions.Time.Testing;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// The worst frame of a drawing turn: the finger crosses the whole 400 x 400 canvas in one frame
/// (one segment, stamped all the way), then the changed image is prepared for upload.
/// </summary>
[MemoryDiagnoser]
public class FastStrokeBenchmark
{
    private GameLoop loop = null!;
    private Brushpad pad = null!;
    private byte[] upload = null!;
    private readonly List<TouchDetail> touch = [new(0, 0, Vector3.Zero, false)];
    private bool leftToRight;

    [GlobalSetup]
    public void Setup()
    {
        loop = new GameLoop(new FakeTimeProvider());
        // One window pixel per canvas unit, so touch positions are canvas units.
        loop.Canvas.SetScreenSize(1242, 2208);
        loop.Scenes.Register("Bench", scene =>
        {
            var node = scene.CreateRoot("Pad").Place(Vector2.Zero, new Vector2(21, 400), new Vector2(1200, 1200), Vector2.Zero);
            pad = node.AddComponent(new Brushpad { createCanvasMesh = false });
            PenSettings.Configure(pad);
        });
        loop.Scenes.LoadNow("Bench");
        loop.Layout();
        upload = new byte[pad.drawingTexture!.Pixels.Length];
        Stroke(0, new Vector2(40, 420));
        Stroke(1, new Vector2(1200, 1580));
        var inked = 0;
        for (var i = 0; i < pad.pixels!.Length; i += 4)
        {
            inked += pad.pixels[i] < 128 ? 1 : 0;
        }
        // A stroke that painted nothing would make the figure meaningless.
        Console.WriteLine($"// one corner-to-corner stroke inks {inked} pixels");
        if (inked < 1000)
        {
            throw new InvalidOperationException("The benchmark stroke did not paint");
        }
    }

    private void Stroke(int phase, Vector2 at)
    {
        touch[0] = new TouchDetail(0, phase, new Vector3(at, 0), false);
        pad.TouchPaintCustom(1, touch, false);
    }

    [Benchmark]
    public void CrossTheCanvasAndPrepareUpload()
    {
        // A diagonal from one corner to the other, alternating direction so every frame is a full segment.
        leftToRight = !leftToRight;
        Stroke(1, leftToRight ? new Vector2(40, 420) : new Vector2(1200, 1580));
        pad.drawingTexture!.CopyPremultipliedTo(upload);
    }

    [Benchmark]
    public void CrossTheCanvasOnly()
    {
        leftToRight = !leftToRight;
        Stroke(1, leftToRight ? new Vector2(40, 420) : new Vector2(1200, 1580));
    }

    [Benchmark]
    public void PrepareUploadOnly() => pad.drawingTexture!.CopyPremultipliedTo(upload);

    [GlobalCleanup]
    public void Cleanup() => loop.Dispose();
}

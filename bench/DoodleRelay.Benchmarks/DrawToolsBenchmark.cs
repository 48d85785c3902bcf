using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using DoodleRelay.Engine;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using Microsoft.Extensions.Time.Testing;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// The drawing tools on the game's 400 x 400 canvas: a fill of the whole canvas and of the inside
/// of a drawn circle (the fill alone, and as the tool action with its undo step), one undo after
/// thirty strokes, and the fast-stroke frame with the largest brush.
/// </summary>
[MemoryDiagnoser]
public class DrawToolsBenchmark
{
    private GameLoop loop = null!;
    private Brushpad pad = null!;
    private Brushpad strokes = null!;
    private readonly FloodFill filler = new();
    private uint[] blank = null!;
    private uint[] ring = null!;
    private byte[] upload = null!;
    private readonly List<TouchDetail> touch = [new(0, 0, Vector3.Zero, false)];
    private bool flip;
    private bool undone;

    [GlobalSetup]
    public void Setup()
    {
        loop = new GameLoop(new FakeTimeProvider());
        // One window pixel per canvas unit: the canvas covers 1200 units from (21, 400), 3 units a pixel.
        loop.Canvas.SetScreenSize(1242, 2208);
        loop.Scenes.Register("Bench", scene =>
        {
            pad = Pad(scene.CreateRoot("Pad"));
            strokes = Pad(scene.CreateRoot("Strokes"));
        });
        loop.Scenes.LoadNow("Bench");
        loop.Layout();
        upload = new byte[pad.drawingTexture!.Pixels.Length];
        blank = [.. Words(pad)];

        // A circle of radius 150 pixels round the centre, drawn with the second size.
        pad.ApplyTool(ToolAction.Size(1));
        for (var i = 0; i <= 72; i++)
        {
            var a = i * MathF.PI * 2 / 72;
            Stroke(pad, i == 0 ? 0 : 1, new Vector2(200 + (150 * MathF.Cos(a)), 200 + (150 * MathF.Sin(a))));
        }
        Stroke(pad, 3, new Vector2(350, 200));
        ring = [.. Words(pad)];
        var inside = new uint[ring.Length];
        ring.CopyTo(inside, 0);
        var region = filler.Fill(inside, 400, 400, 200, 200, 0xFF0000FFu, ToolPalette.FillTolerance);
        Console.WriteLine($"// the circle's inside is {region} pixels of {ring.Length}");
        if (region is < 60_000 or > 80_000)
        {
            throw new InvalidOperationException("The circle does not hold the fill");
        }

        // Thirty strokes across the canvas in the third size, each an undo step.
        strokes.ApplyTool(ToolAction.Size(2));
        for (var i = 0; i < 30; i++)
        {
            strokes.ApplyTool(ToolAction.Colour(i % ToolPalette.Colours.Count));
            var y = 20 + (i * 12);
            Stroke(strokes, 0, new Vector2(10, y));
            Stroke(strokes, 1, new Vector2(200, 400 - y));
            Stroke(strokes, 1, new Vector2(390, y));
            Stroke(strokes, 3, new Vector2(390, y));
        }
        strokes.CommitStep();
        Console.WriteLine($"// after 30 strokes the history holds {strokes.History!.UndoCount} steps in {strokes.History.Bytes / 1024} KB (of which the canvas copy is {400 * 400 * 4 / 1024} KB)");
        pad.ApplyTool(ToolAction.Size(3));
    }

    private static Brushpad Pad(Node node)
    {
        node.Place(Vector2.Zero, new Vector2(21, 400), new Vector2(1200, 1200), Vector2.Zero);
        var pad = node.AddComponent(new Brushpad { createCanvasMesh = false });
        PenSettings.Configure(pad);
        return pad;
    }

    private static Span<uint> Words(Brushpad pad) => MemoryMarshal.Cast<byte, uint>(pad.pixels.AsSpan());

    // A canvas pixel to the window point over it.
    private void Stroke(Brushpad target, int phase, Vector2 pixel)
    {
        touch[0] = new TouchDetail(0, phase, new Vector3(new Vector2(21, 400) + (pixel * 3) + new Vector2(1.5f), 0), false);
        target.TouchPaintCustom(1, touch, false);
    }

    [Benchmark]
    public int FillWholeCanvas()
    {
        // Alternating colours, so every fill covers the whole canvas again.
        flip = !flip;
        return filler.Fill(blank, 400, 400, 200, 200, flip ? 0xFF0000FFu : 0xFFFFFFFFu, ToolPalette.FillTolerance);
    }

    [Benchmark]
    public int FillInsideCircle()
    {
        flip = !flip;
        return filler.Fill(ring, 400, 400, 200, 200, flip ? 0xFF0000FFu : 0xFFFFFFFFu, ToolPalette.FillTolerance);
    }

    [Benchmark]
    public bool FillActionWithItsUndoStep()
    {
        // The tool action as a player's touch takes it: the fill, then the tiles it changed kept for undo.
        flip = !flip;
        pad.ApplyTool(ToolAction.Colour(flip ? 3 : 13));
        return pad.ApplyTool(ToolAction.Fill(5, 5));
    }

    [Benchmark]
    public bool UndoOneStepAfterThirtyStrokes()
    {
        // Undo and redo by turns: each call takes back (or puts back) the thirtieth stroke.
        undone = !undone;
        return strokes.ApplyTool(undone ? ToolAction.Undo : ToolAction.Redo);
    }

    [Benchmark]
    public void CrossTheCanvasWithTheLargestBrushAndPrepareUpload()
    {
        flip = !flip;
        Stroke(pad, 1, flip ? new Vector2(5, 5) : new Vector2(395, 395));
        pad.drawingTexture!.CopyPremultipliedTo(upload);
    }

    [GlobalCleanup]
    public void Cleanup() => loop.Dispose();
}

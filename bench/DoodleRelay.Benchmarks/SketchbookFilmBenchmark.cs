using BenchmarkDotNet.Attributes;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.Replay;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// A ten-page sketchbook shared as an animation at 540 px wide (the topic, five busy drawings and
/// four guesses, each card typed out in twelve stages), and one 60 Hz frame of a busy drawing's
/// replay. A busy drawing is 20 s of one stroke after another at 60 frames a second, with a change
/// of colour or size every stroke, a fill every fourth and an undo every fifth.
/// </summary>
[MemoryDiagnoser]
public class SketchbookFilmBenchmark
{
    public const int Width = 540;
    public const int Height = 720;

    private FilmPage[] pages = null!;
    private RgbaImage busy = null!;
    private DrawingReplay replay = null!;

    [GlobalSetup]
    public void Setup()
    {
        var band = new RgbaImage(Width, 120);
        band.Pixels.AsSpan().Fill(0xEE);
        var list = new List<FilmPage>();
        for (var page = 0; page < 10; page++)
        {
            list.Add(page % 2 == 1 ? FilmPage.Drawn(band, BusyDrawing(page)) : FilmPage.Text(Typed(page)));
        }
        pages = [.. list];
        busy = BusyDrawing(1);
        var tape = StrokeTape.Of(busy)!;
        Console.WriteLine($"// a busy drawing keeps {tape.Count} steps, {tape.Count * StrokeTape.BytesPerStep / 1024} KB; {SketchbookFilm.FrameCount(pages)} frames");
        var gif = SketchbookFilm.Encode(pages, Width, Height);
        Console.WriteLine($"// the ten-page animation is {gif.Length / 1024} KB");
        replay = new DrawingReplay(tape, busy);
    }

    /// <summary>20 s of busy drawing on the game's 400 × 400 canvas, its tape attached to the finished picture.</summary>
    public static RgbaImage BusyDrawing(int seed)
    {
        var random = new Random(seed);
        var tape = new StrokeTape();
        tape.Add(0, TapeStepKind.Clear);
        var frame = 0;
        var stroke = 0;
        while (frame < 20 * 60)
        {
            var ms = frame * 1000 / 60;
            tape.AddTool(ms, stroke % 2 == 0 ? ToolAction.Colour(random.Next(ToolPalette.Colours.Count)) : ToolAction.Size(random.Next(ToolPalette.Sizes.Count)));
            if (stroke % 4 == 3)
            {
                tape.AddTool(ms, ToolAction.Fill(random.Next(400), random.Next(400)));
            }
            if (stroke % 5 == 4)
            {
                tape.AddTool(ms, ToolAction.Undo);
            }
            tape.Add(ms, TapeStepKind.Begin);
            int x = random.Next(400), y = random.Next(400);
            for (var i = 0; i < 40 && frame < 20 * 60; i++, frame++)
            {
                int nx = Math.Clamp(x + random.Next(-12, 13), 0, 399), ny = Math.Clamp(y + random.Next(-12, 13), 0, 399);
                tape.Add(frame * 1000 / 60, TapeStepKind.Point, nx, ny);
                tape.Add(frame * 1000 / 60, TapeStepKind.Line, x, y, nx, ny);
                (x, y) = (nx, ny);
            }
            stroke++;
        }
        var painter = new TapePainter(PenSettings.CanvasWidth, PenSettings.CanvasHeight);
        foreach (var step in tape.Steps)
        {
            painter.Apply(step);
        }
        StrokeTape.Attach(painter.Picture, tape.Copy());
        return painter.Picture;
    }

    // A card whose text grows a word at a time: dark marks with soft edges on paper.
    private static RgbaImage[] Typed(int seed)
    {
        var stages = new RgbaImage[12];
        var card = new RgbaImage(Width, Height);
        card.Pixels.AsSpan().Fill(0xFF);
        for (var s = 0; s < stages.Length; s++)
        {
            for (var y = 300; y < 348; y++)
            {
                for (var x = 40 + (s * 38); x < 70 + (s * 38); x++)
                {
                    var v = (byte)(((x * 7) + (y * 13) + seed) % 5 == 0 ? 120 : 40);
                    card.SetPixel(x, y, v, v, (byte)(v + 20), 255);
                }
            }
            stages[s] = card.Copy();
        }
        return stages;
    }

    [Benchmark]
    public int EncodeTenPageAnimation() => SketchbookFilm.Encode(pages, Width, Height).Length;

    [Benchmark]
    public bool ReplayOneFrameOfABusyDrawing()
    {
        // Round and round: a frame of the sped-up replay, starting again at its end.
        if (!replay.Advance(1f / 60f))
        {
            replay = new DrawingReplay(StrokeTape.Of(busy)!, busy);
        }
        return replay.IsDone;
    }
}

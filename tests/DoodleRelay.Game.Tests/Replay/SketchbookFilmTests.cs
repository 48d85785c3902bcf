/*
 * Builds a short sketchbook of text cards and drawings, encodes it with SketchbookFilm and reads
 * the GIF back with StbImageSharp. The drawings come from a real pad driven by simulated touches,
 * because their replays depend on recorded timing. FrameCount must agree with both the decoded
 * frames and the progress reports. The final frame is checked in detail, since it shows the band
 * and the finished drawing together.
 */
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Input;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.Replay;
using DoodleRelay.Game.Tests.Drawing;
using StbImageSharp;

namespace DoodleRelay.Game.Tests.Replay;

/// <summary>A sketchbook's animation read back: a frame for every card stage and every fifteenth of a second of each drawing, the drawings ending as stored.</summary>
public sealed class SketchbookFilmTests : IDisposable
{
    /// <summary>
    /// A drawing fills a 90 by 90 square below its 20-row band, which makes 110 rows and fits the
    /// height of 120.
    /// </summary>
    private const int Width = 90;
    private const int Height = 120;

    private readonly PadHarness pad = new(40, 30, p =>
    {
        PenSettings.Configure(p);
        (p.overrideWidth, p.overrideHeight) = (40, 30);
    });

    private static RgbaImage Card(int colour)
    {
        var image = new RgbaImage(Width, Height);
        var c = ToolPalette.Colours[colour];
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]) = (c.R, c.G, c.B, 255);
        }
        return image;
    }

    /// <summary>
    /// Both drawings share one pad, so it is cleared first. The picture returned for the first
    /// drawing must stay intact while the second is made.
    /// </summary>
    private RgbaImage Draw(int points, int colour)
    {
        pad.Pad.ClearImage();
        pad.Pad.UseTool(ToolAction.Colour(colour));
        for (var i = 0; i < points; i++)
        {
            // Half a film frame passes before each point, so a film frame covers about two points
            // and more points make a longer replay.
            pad.Host.AdvanceClock(TimeSpan.FromMilliseconds(SketchbookFilm.FrameCentiseconds * 10 / 2));
            // Dividing by the number of points keeps x below 38 and y below 28, inside the 40 by
            // 30 pad.
            pad.Replay(pad.Touch(0, i == 0 ? TouchPhase.Began : TouchPhase.Moved, i * 38f / points, i * 28f / points));
        }
        pad.Replay();
        return pad.Pad.GetCanvasAsTexture();
    }

    private static List<AnimatedFrameResult> Decode(byte[] gif)
    {
        using var stream = new MemoryStream(gif);
        return [.. ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha)
            .Select(f => new AnimatedFrameResult { Width = f.Width, Height = f.Height, Data = (byte[])f.Data.Clone(), DelayInMs = f.DelayInMs })];
    }

    [Fact]
    public void The_animation_plays_the_cards_and_replays_each_drawing_under_its_band_and_holds_the_last_frame()
    {
        var band = new RgbaImage(Width, 20);
        band.Pixels.AsSpan().Fill(255);
        var first = Draw(12, 3);
        var second = Draw(20, 5);
        FilmPage[] pages = [FilmPage.Text(Card(14), Card(15)), FilmPage.Drawn(band, first), FilmPage.Text(Card(2)), FilmPage.Drawn(band, second)];
        var reported = new List<(int, int)>();

        var frames = Decode(SketchbookFilm.Encode(pages, Width, Height, (done, total) => reported.Add((done, total))));

        var total = SketchbookFilm.FrameCount(pages);
        Assert.Equal(total, frames.Count);
        // Progress is reported once per frame, counting from 1 up to the total with no gaps or
        // repeats.
        Assert.Equal(Enumerable.Range(1, total).Select(i => (i, total)), reported);
        Assert.All(frames, f => Assert.Equal((Width, Height), (f.Width, f.Height)));
        Assert.Equal(Card(14).Pixels, frames[0].Data);
        Assert.Equal(SketchbookFilm.HoldLastCentiseconds * 10, frames[^1].DelayInMs);
        // The last frame: the band, then the finished drawing stretched to a square the frame's width.
        var last = frames[^1].Data;
        // The band fills the first 20 rows, which are the first 90 * 20 * 4 = 7200 bytes of the
        // frame.
        Assert.Equal(band.Pixels, last.AsSpan(0, band.Pixels.Length).ToArray());
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                // The drawing is stretched 2.25 times across and 3 times down, and the added 1
                // steps off the edge of each enlarged pixel. For x = 1, y = 1 that is column 2 + 1
                // = 3 and row 20 + 3 + 1 = 24, so byte (24 * 90 + 3) * 4 = 8652.
                var at = (((20 + (y * Width / 30) + 1) * Width) + (x * Width / 40) + 1) * 4;
                var (r, g, b, _) = second.GetPixel(x, y);
                Assert.Equal((r, g, b), (last[at], last[at + 1], last[at + 2]));
            }
        }
    }

    [Fact]
    public void A_card_of_another_size_is_refused_before_anything_is_written()
    {
        var wrong = new RgbaImage(Width + 1, Height);

        Assert.Throws<ArgumentException>(() => SketchbookFilm.Encode([FilmPage.Text(wrong)], Width, Height));
        // An empty sketchbook is refused in the same way as a card one pixel too wide.
        Assert.Throws<ArgumentException>(() => SketchbookFilm.Encode([], Width, Height));
    }

    public void Dispose() => pad.Dispose();
}

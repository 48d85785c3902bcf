/*
 * Checks a Brushpad's life around the strokes: the size and pixels it starts with, what a clear,
 * an eraser or an undo brings back, and whether an image read from it stays independent. Tests of
 * start-up load a scene in a TestHost, mostly through StartIn, because the pad takes its size when
 * its scene starts; its settings must therefore be in place before that. The others use a ready
 * PadHarness and compare sets of painted pixels. The last two tests cover the pen that PenSettings
 * builds, first its settings and then a real pointer stroke.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>Start-up, clearing, reading the drawing back and going back a stroke.</summary>
public class CanvasLifecycleTests
{
    private static Brushpad StartIn(TestHost host, Brushpad pad, Action<Node>? prepare = null)
    {
        host.LoadScene("Paint", s =>
        {
            var node = s.Root.AddChild(new Node("Pad").Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), Vector2.Zero));
            // Runs before the pad is added, so that an Image put on the node here is already there
            // when the pad starts and can become its background.
            prepare?.Invoke(node);
            node.AddComponent(pad);
        });
        return pad;
    }

    /// <summary>
    /// Too large and invalid are different cases: 5000 is cut to 4096, but 9000 falls back to the
    /// minimum of 4, as −5 does. Small positive sizes such as 2 and 3 are raised to 4 without a
    /// warning, which the null message stands for.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 400, 300, null)]
    [InlineData(5000, 300, 4096, 300, "overrideWidth or overrideWidth is invalid - clamping to 4 or 4096")]
    [InlineData(300, 4097, 300, 4096, "overrideWidth or overrideWidth is invalid - clamping to 4 or 4096")]
    [InlineData(9000, 300, 4, 300, "Invalid overrideWidth:9000")]
    [InlineData(300, -5, 300, 4, "Invalid overrideHeight:-5")]
    [InlineData(2, 3, 4, 4, null)]
    public void A_fixed_resolution_is_checked_and_clamped_at_start(int width, int height, int texWidth, int texHeight, string? message)
    {
        using var host = new TestHost();

        var pad = StartIn(host, new Brushpad { createCanvasMesh = false, overrideResolution = true, overrideWidth = width, overrideHeight = height });

        Assert.Equal((texWidth, texHeight), (pad.texWidth, pad.texHeight));
        Assert.Equal((texWidth, texHeight), (pad.drawingTexture!.Width, pad.drawingTexture.Height));
        if (message is null)
        {
            Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
        }
        else
        {
            Assert.True(host.Log.Contains(message, LogLevel.Warning), message);
        }
    }

    [Fact]
    public void Without_a_fixed_resolution_the_canvas_follows_the_screen_and_a_fixed_one_refuses_the_scaler()
    {
        using var host = new TestHost();
        var screenSized = new Brushpad { createCanvasMesh = false, resolutionScaler = 0.5f };
        // Both pads get the same scaler. The screen-sized one halves 621 × 1104 and cuts 310.5 to
        // 310; the fixed one keeps 64 × 32 and has its scaler set back to 1.
        var fixedSize = new Brushpad { createCanvasMesh = false, resolutionScaler = 0.5f, overrideResolution = true, overrideWidth = 64, overrideHeight = 32 };
        host.LoadScene("Paint", s =>
        {
            s.CreateRoot("A").AddComponent(screenSized);
            s.CreateRoot("B").AddComponent(fixedSize);
        });

        // The test screen is 621 x 1104 pixels.
        Assert.Equal((310, 552), (screenSized.texWidth, screenSized.texHeight));
        Assert.Equal((64, 32, 1f), (fixedSize.texWidth, fixedSize.texHeight, fixedSize.resolutionScaler));
        Assert.True(host.Log.Contains("Cannot use resolutionScaler with OverrideResolution, setting resolutionScaler to default (1)", LogLevel.Warning));
        Assert.Equal((64, 32), (fixedSize.GetCanvasAsTexture().Width, fixedSize.GetCanvasAsTexture().Height));
    }

    [Fact]
    public void A_canvas_that_builds_its_quad_covers_its_parent_and_shows_its_pixels()
    {
        using var host = new TestHost();

        var pad = StartIn(host, new Brushpad { overrideResolution = true, overrideWidth = 40, overrideHeight = 40 });
        host.Step();

        // StartIn placed the node at 300 × 300, so this size can only come from the pad stretching
        // itself over its parent.
        Assert.Equal(new Vector2(1242, 2208), pad.Node.Rect.Size);
        Assert.Same(pad.drawingTexture, pad.Node.GetComponent<Image>()!.Texture);
        Assert.All(PixelWords(pad.pixels!), w => Assert.Equal(0xFFFFFFFFu, w));
    }

    [Fact]
    public void Clearing_fills_the_clear_colour_and_uploads_exactly_once()
    {
        using var h = new PadHarness(configure: p => p.clearColor = new Color32(1, 2, 3, 4));
        h.Stroke(0, (2, 5), (30, 5));
        // Read after the stroke, so that the differences below count the clear alone.
        var before = (h.Uploads, h.Pad.drawingTexture!.Version);

        h.Pad.ClearImage();

        Assert.Equal((before.Uploads + 1, before.Version + 1), (h.Uploads, h.Pad.drawingTexture.Version));
        Assert.Empty(h.Painted());
        Assert.Equal(((byte)1, (byte)2, (byte)3, (byte)4), h.PixelAt(3, 5));
    }

    [Fact]
    public void A_read_back_image_keeps_the_drawing_through_later_clears_and_strokes()
    {
        using var h = new PadHarness();
        h.Stroke(0, (2, 5), (30, 5));
        var drawn = h.Painted();

        var image = h.Pad.GetCanvasAsTexture();
        // A clone is needed as the reference: holding image.Pixels itself would compare the array
        // with itself and pass even if later strokes wrote into it.
        var copy = (byte[])image.Pixels.Clone();
        Assert.Equal(h.Pad.pixels, image.Pixels);
        h.Pad.ClearImage();
        h.Stroke(0, (4, 20), (9, 25));

        Assert.Equal((40, 30), (image.Width, image.Height));
        Assert.Equal(copy, image.Pixels);
        Assert.Equal(drawn, PadHarness.PaintedIn(image.Pixels, 40, 30, Color32.White));
    }

    [Fact]
    public void A_canvas_started_from_a_picture_takes_its_size_and_restores_it_when_cleared_or_erased()
    {
        using var host = new TestHost();
        var picture = new RgbaImage(12, 8);
        picture.Fill(Engine.Core.Color.FromHex("#336699"));
        // The picture wins over the 400 × 400 override, which only earns a warning. The radius of
        // 2 keeps the two stamps below apart: they cover columns 1 to 4 and 6 to 9, so erasing the
        // first leaves the second whole.
        var pad = StartIn(host, new Brushpad { createCanvasMesh = false, overrideResolution = true, overrideWidth = 400, overrideHeight = 400, brushSize = 2, eraserMode = EraserMode.Default }, node => node.AddComponent(new Image { Texture = picture }));
        Assert.Equal((12, 8, true), (pad.texWidth, pad.texHeight, pad.usingClearingImage));
        Assert.Equal(picture.Pixels, pad.pixels);
        Assert.True(host.Log.Contains("overrideResolution is not used", LogLevel.Warning));

        pad.DrawPoint(3, 3);
        pad.DrawPoint(8, 3);
        pad.SetDrawModeEraser();
        pad.DrawPoint(3, 3);
        // A pixel starts at byte (y × width + x) × 4, so (3, 3) is at (36 + 3) × 4 = 156. The
        // picture has one colour throughout, so its first four bytes serve as the expected value
        // at any position.
        Assert.Equal(picture.Pixels.AsSpan(0, 4).ToArray(), pad.pixels.AsSpan(((3 * 12) + 3) * 4, 4).ToArray());
        Assert.NotEqual(picture.Pixels.AsSpan(0, 4).ToArray(), pad.pixels.AsSpan(((3 * 12) + 8) * 4, 4).ToArray());

        pad.ClearImage();
        Assert.Equal(picture.Pixels, pad.pixels);
    }

    [Fact]
    public void Undo_goes_back_to_before_the_last_stroke_and_clear()
    {
        using var h = new PadHarness(configure: p => p.undoEnabled = true);
        h.Stroke(0, (2, 5), (10, 5));
        var first = h.Painted();
        h.Stroke(0, (2, 20), (10, 20));
        h.Pad.ClearImage();

        h.Pad.DoUndo();
        // The clear is an undo step of its own, so the first undo brings both strokes back. They
        // have equal length and lie on rows 5 and 20, clear of each other, which makes the count
        // exactly double.
        Assert.Equal(2 * first.Count, h.Painted().Count);
        h.Pad.DoUndo();
        Assert.Equal(first, h.Painted());
    }

    [Fact]
    public void Every_device_builds_the_same_400_pixel_canvas_with_an_ink_pen()
    {
        var a = PenSettings.CreateBrushpad();
        var b = PenSettings.CreateBrushpad();

        foreach (var pad in new[] { a, b })
        {
            Assert.Equal((true, true, 400, 400), (pad.enableTouch, pad.overrideResolution, pad.overrideWidth, pad.overrideHeight));
            Assert.Equal((new Color32(0x2B, 0x2D, 0x42, 0xFF), Color32.White, PenSettings.BrushRadius), (pad.paintColor, pad.clearColor, pad.brushSize));
        }
    }

    [Fact]
    public void The_game_pen_draws_a_solid_even_stroke_however_fast_the_finger_moves()
    {
        using var host = new TestHost();
        var pen = PenSettings.CreateBrushpad();
        // A pad that builds its quad covers its parent. Without it the node keeps its 1200 units
        // for 400 pixels, three to one, so the pointer at (81, 1100) falls on pixel ((81 − 21) /
        // 3, (1100 − 500) / 3) = (20, 200).
        pen.createCanvasMesh = false;
        host.LoadScene("Paint", s => s.Root.AddChild(new Node("Pad").Place(Vector2.Zero, new Vector2(21, 500), new Vector2(1200, 1200), Vector2.Zero)).AddComponent(pen));

        // Across most of the card in two frames: 330 pixels at once.
        host.PointerDown(new Vector2(81, 1100));
        host.Step();
        host.PointerTo(new Vector2(1101, 1100));
        host.Step();
        host.PointerUp();
        host.Step();

        var painted = PadHarness.PaintedIn(pen.pixels!, 400, 400, Color32.White);
        var r = PenSettings.BrushRadius;
        // Pointer at x 20..360, y 200 in canvas pixels; every column between is 2r pixels tall.
        for (var x = 20; x <= 360; x++)
        {
            // A disc reaches its top row, 200 − r, only in the column of its centre. Stamps set
            // apart would leave notches there, so comparing the full height of each column proves
            // the stroke even and not merely connected.
            Assert.Equal(Enumerable.Range(200 - r, 2 * r), painted.Where(p => p.X == x).Select(p => p.Y).Order());
        }
        Assert.Equal((0x2B, 0x2D, 0x42, 0xFF), ToInts(pen.drawingTexture!.GetPixel(200, 200)));
    }

    private static (int, int, int, int) ToInts((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);

    /// <summary>
    /// One word per RGBA pixel. Opaque white is 0xFFFFFFFF in either byte order, so that comparison
    /// does not depend on the machine.
    /// </summary>
    private static uint[] PixelWords(byte[] pixels) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels).ToArray();
}

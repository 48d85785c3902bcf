/*
 * Pins down which pixels one brush stamp changes on a small canvas, and to what colour. Each
 * canvas test starts a pad in a PadHarness, sets the brush, stamps with DrawPoint and reads the
 * result back as a picture string, a set of cells or a single pixel. CellByCell gives the expected
 * cells for stamps at the border: it rebuilds the disc from the pad's own stored brush fields, so
 * it has to run after SetBrushSize. The size test needs no canvas and checks those same derived
 * fields.
 */
using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Tests.Drawing;

public class BrushStampTests
{
    // Rows top first; the stamp square runs from −r to r − 1, so the disc leans one pixel up and left.
    [Theory]
    [InlineData(1, 2, 2, 5, 5, "...../..#../.##../...../.....")]
    [InlineData(2, 3, 3, 7, 7, "......./...#.../..###../.####../..###../......./.......")]
    [InlineData(3, 3, 3, 7, 7, "...#.../.#####./.#####./######./.#####./.#####./.......")]
    public void A_small_stamp_paints_exactly_its_disc(int radius, int x, int y, int width, int height, string picture)
    {
        using var h = new PadHarness(width, height);
        h.Pad.SetBrushSize(radius);

        h.Pad.DrawPoint(x, y);

        Assert.Equal(picture, h.Picture());
    }

    [Fact]
    public void A_radius_24_stamp_in_the_corner_paints_the_quarter_disc_and_not_the_far_circle_points()
    {
        using var h = new PadHarness(40, 30);
        h.Pad.SetBrushSize(24);

        h.Pad.DrawPoint(0, 0);

        var painted = h.Painted();
        var expected = new HashSet<(int, int)>();
        for (var y = 0; y <= 23; y++)
        {
            for (var x = 0; x <= 23; x++)
            {
                // The square ends at r − 1 = 23, so (24, 0) stays unpainted although 24² = 576
                // would pass this disc test.
                if ((x * x) + (y * y) <= 576)
                {
                    expected.Add((x, y));
                }
            }
        }
        Assert.Equal(expected, painted);
        Assert.DoesNotContain((24, 0), painted);
        Assert.DoesNotContain((0, 24), painted);
        Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)255), h.PixelAt(0, 0));
    }

    /// <summary>The stamp cell by cell, as the brush square defines it.</summary>
    private static HashSet<(int, int)> CellByCell(Brushpad p, int x, int y)
    {
        var set = new HashSet<(int, int)>();
        // Walks the square row by row. Radius 3 gives 6 × 6 = 36 cells: k = 0 is the corner (−3,
        // −3), where 18 > 9 drops it, and k = 3 is (0, −3), where 9 is just kept.
        for (var k = 0; k < p.brushSizeX4; k++)
        {
            var dx = (k % p.brushSizeX1) - p.brushSize;
            var dy = (k / p.brushSizeX1) - p.brushSize;
            if ((dx * dx) + (dy * dy) > p.brushSizeXbrushSize)
            {
                continue;
            }
            // The x test comes first, so with x = −1000 the sum y + dy, which could overflow at
            // int.MaxValue, is not formed.
            if (x + dx < 0 || x + dx >= p.texWidth || y + dy < 0 || y + dy >= p.texHeight)
            {
                continue;
            }
            set.Add((x + dx, y + dy));
        }
        return set;
    }

    /// <summary>
    /// At radius 3, x = −2 still reaches column 0 through dx = 2, while x = −3 stops at column −1
    /// and must paint nothing. Radius 30 at (20, 15) covers the whole canvas.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 39, 29)]
    [InlineData(3, -2, 10)]
    [InlineData(3, -3, 10)]
    [InlineData(5, 20, -4)]
    [InlineData(5, 20, -5)]
    [InlineData(2, 45, 10)]
    [InlineData(2, -1000, int.MaxValue)]
    [InlineData(30, 20, 15)]
    [InlineData(24, 39, 0)]
    public void A_stamp_on_or_over_the_border_paints_only_its_cells_inside(int radius, int x, int y)
    {
        using var h = new PadHarness(40, 30);
        h.Pad.SetBrushSize(radius);

        h.Pad.DrawPoint(x, y);

        Assert.Equal(CellByCell(h.Pad, x, y), h.Painted());
    }

    [Fact]
    public void A_stamp_follows_the_stored_square_even_when_the_radius_was_changed_by_hand()
    {
        using var h = new PadHarness(40, 30);
        h.Pad.SetBrushSize(3);
        // The side 6, the count 36 and the limit 9 remain from radius 3, so offsets now run from
        // −5 to 0 and leave a quarter disc of 11 cells, up and left of the point.
        h.Pad.brushSize = 5;

        h.Pad.DrawPoint(20, 15);

        Assert.Equal(CellByCell(h.Pad, 20, 15), h.Painted());
        Assert.NotEmpty(h.Painted());
    }

    /// <summary>
    /// Red goes from 255 half way to 0, 127.5, cut to 127. The second stamp starts from the cut
    /// byte: 63.5 becomes 63.
    /// </summary>
    [Theory]
    [InlineData(1, 127, 177, 227, 255)]
    [InlineData(2, 63, 138, 213, 255)]
    public void Additive_stamps_move_each_byte_part_way_to_the_colour_cutting_fractions(int stamps, byte r, byte g, byte b, byte a)
    {
        using var h = new PadHarness(9, 9, p =>
        {
            p.useAdditiveColors = true;
            p.brushAlphaStrength = 0.5f;
        });
        h.Pad.SetPaintColor(new Color32(0, 100, 200, 255));

        for (var i = 0; i < stamps; i++)
        {
            h.Pad.DrawPoint(4, 4);
        }

        Assert.Equal((r, g, b, a), h.PixelAt(4, 4));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), h.PixelAt(4, 6));
    }

    [Fact]
    public void The_eraser_paints_the_background_colour()
    {
        using var h = new PadHarness(9, 9);
        h.Pad.SetBrushSize(2);
        h.Pad.DrawPoint(4, 4);
        h.Pad.DrawPoint(6, 4);

        h.Pad.SetDrawModeEraser();
        h.Pad.DrawPoint(4, 4);

        // What is left is the part of the second disc outside the first.
        Assert.Equal("........./........./......#../......##./......##./......##./........./........./.........", h.Picture());
    }

    /// <summary>
    /// The radius is held to 1..999. The spacing is a whole-number quarter of it, so 7 gives 1 and
    /// 1 gives 0; high quality makes it 0 for radius 7 too.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1, 0)]
    [InlineData(-7, false, 1, 0)]
    [InlineData(5000, false, 999, 249)]
    [InlineData(24, false, 24, 6)]
    [InlineData(7, false, 7, 1)]
    [InlineData(7, true, 7, 0)]
    public void Setting_the_brush_size_clamps_it_and_derives_the_square_and_spacing(int asked, bool hiQuality, int radius, int spacing)
    {
        var pad = new Brushpad { hiQualityBrush = hiQuality };

        pad.SetBrushSize(asked);

        Assert.Equal((radius, 2 * radius, radius * radius, 4 * radius * radius, spacing), (pad.brushSize, pad.brushSizeX1, pad.brushSizeXbrushSize, pad.brushSizeX4, pad.brushSizeDiv4));
    }
}

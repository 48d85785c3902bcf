/*
 * Tests how a line is walked pixel by pixel and where it is stamped. The first tests run
 * SegmentWalk alone through the Walk helper, which collects points until Next returns false; the
 * last two call DrawLine on a 9x7 pad and look at the painted pixels.
 */
using System.Numerics;
using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Tests.Drawing;

public class SegmentTests
{
    private static List<(int X, int Y, bool Stamp)> Walk(int x0, int y0, int x1, int y1, int spacing)
    {
        var points = new List<(int, int, bool)>();
        var walk = new SegmentWalk(x0, y0, x1, y1, spacing);
        while (walk.Next(out var x, out var y, out var stamp))
        {
            points.Add((x, y, stamp));
        }
        return points;
    }

    [Fact]
    public void A_diagonal_visits_21_points_alternating_x_and_y_steps()
    {
        var points = Walk(0, 0, 10, 10, spacing: 0);

        Assert.Equal(21, points.Count);
        for (var i = 1; i < points.Count; i++)
        {
            var xStep = points[i].X - points[i - 1].X;
            var yStep = points[i].Y - points[i - 1].Y;
            Assert.Equal(i % 2 == 1 ? (1, 0) : (0, 1), (xStep, yStep));
        }
        Assert.Equal((10, 10), (points[^1].X, points[^1].Y));
    }

    [Theory]
    [InlineData(0, 0, 7, 3)]
    [InlineData(7, 3, 0, 0)]
    [InlineData(2, 9, 5, -4)]
    [InlineData(-3, 4, -11, 6)]
    [InlineData(5, 5, 5, -6)]
    [InlineData(-8, 1, 4, 1)]
    [InlineData(0, 0, 1, 13)]
    public void Every_segment_steps_one_axis_at_a_time_from_end_to_end(int x0, int y0, int x1, int y1)
    {
        var points = Walk(x0, y0, x1, y1, spacing: 0);

        Assert.Equal((x0, y0), (points[0].X, points[0].Y));
        Assert.Equal((x1, y1), (points[^1].X, points[^1].Y));
        // Steps along one axis at a time add up to the sum of both distances, plus the start
        // point: (2, 9) to (5, -4) gives 3 + 13 + 1 = 17.
        Assert.Equal(Math.Abs(x1 - x0) + Math.Abs(y1 - y0) + 1, points.Count);
        for (var i = 1; i < points.Count; i++)
        {
            Assert.Equal(1, Math.Abs(points[i].X - points[i - 1].X) + Math.Abs(points[i].Y - points[i - 1].Y));
        }
    }

    [Theory]
    [InlineData(6, 20, "6 13 20")]
    [InlineData(0, 4, "0 1 2 3 4")]
    [InlineData(2, 10, "2 5 8")]
    [InlineData(6, 0, "")]
    [InlineData(0, 0, "0")]
    public void Stamps_fall_after_every_spacing_skipped_points(int spacing, int length, string stamped)
    {
        // The walk starts at x = 0 on a level row, so X is also the point's index. With spacing 6,
        // points 0 to 5 are skipped and 6 is stamped, then 13 and 20; a length of 0 has only point
        // 0, which is skipped.
        var points = Walk(0, 5, length, 5, spacing);

        Assert.Equal(stamped, string.Join(' ', points.Where(p => p.Stamp).Select(p => p.X)));
    }

    [Fact]
    public void A_segment_paints_the_union_of_the_stamps_on_its_points()
    {
        // Points (2,2) (3,2) (4,2) (4,3) (5,3) (6,3) (6,4), each stamped with the three-pixel radius 1 disc.
        using var h = new PadHarness(9, 7);

        // Fractions are cut off, not rounded: (6.7, 4.99) ends at pixel (6, 4).
        h.Pad.DrawLine(new Vector2(2.9f, 2.2f), new Vector2(6.7f, 4.99f));

        Assert.Equal("........./..###..../.######../...####../.....##../........./.........", h.Picture());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void A_segment_whose_ends_coincide_stamps_only_in_high_quality(bool hiQuality, int pixels)
    {
        using var h = new PadHarness(9, 7, p => p.hiQualityBrush = hiQuality);
        // A walk of one point with spacing 6 has no stamp, as the empty case above shows, and low
        // quality likewise paints nothing here. High quality still paints its three-pixel disc.
        h.Pad.brushSizeDiv4 = 6;

        h.Pad.DrawLine(new Vector2(4, 4), new Vector2(4, 4));

        Assert.Equal(pixels, h.Painted().Count);
    }
}

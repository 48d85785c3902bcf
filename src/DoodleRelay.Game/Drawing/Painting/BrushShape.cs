using System.Runtime.InteropServices;

namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>
/// The cells of the round stamp as runs per row, worked out once per brush size so a stamp is a
/// handful of span fills instead of a test per cell. The cells are those of the stamp square:
/// cell k of <c>cells</c> sits at dx = (k mod side) − radius, dy = (k div side) − radius and
/// counts when dx² + dy² ≤ <c>squared</c>; the runs keep exactly that set.
/// </summary>
internal sealed class BrushShape
{
    private int[] runStart = [];
    private int[] runEnd = [];

    public int Radius { get; private set; }

    public int Side { get; private set; }

    public int Squared { get; private set; }

    public int Cells { get; private set; }

    /// <summary>Number of rows of the square, the first at dy = −radius.</summary>
    public int Rows { get; private set; }

    public bool Matches(int radius, int side, int squared, int cells) =>
        radius == Radius && side == Side && squared == Squared && cells == Cells;

    public void Build(int radius, int side, int squared, int cells)
    {
        Radius = radius;
        Side = side;
        Squared = squared;
        Cells = cells;
        Rows = side > 0 && cells > 0 ? (int)(((long)cells + side - 1) / side) : 0;
        if (runStart.Length < Rows)
        {
            runStart = new int[Rows];
            runEnd = new int[Rows];
        }
        for (var row = 0; row < Rows; row++)
        {
            long dy = row - radius;
            var left = squared - (dy * dy);
            // The last row of the square may be cut short by the cell count.
            var lastColumn = Math.Min(side - 1, cells - 1 - ((long)row * side));
            if (left < 0)
            {
                runStart[row] = 0;
                runEnd[row] = -1;
                continue;
            }
            var half = IntegerSqrt(left);
            runStart[row] = (int)Math.Max(-half, -radius);
            runEnd[row] = (int)Math.Min(half, lastColumn - radius);
        }
    }

    /// <summary>Sets every cell of the stamp centred at (x, y) that lies on the image to one pixel word.</summary>
    public void Fill(Span<uint> pixels, int width, int height, int x, int y, uint color)
    {
        var (first, last) = RowRange(height, y);
        for (var row = first; row <= last; row++)
        {
            var x0 = Math.Max(0, x + runStart[row]);
            var x1 = Math.Min(width - 1, x + runEnd[row]);
            if (x0 <= x1)
            {
                pixels.Slice(((y + row - Radius) * width) + x0, x1 - x0 + 1).Fill(color);
            }
        }
    }

    /// <summary>Moves every byte of the covered pixels the share <paramref name="t"/> towards the colour, cutting to whole values.</summary>
    public void Blend(Span<byte> pixels, int width, int height, int x, int y, Color32 color, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var (first, last) = RowRange(height, y);
        for (var row = first; row <= last; row++)
        {
            var x0 = Math.Max(0, x + runStart[row]);
            var x1 = Math.Min(width - 1, x + runEnd[row]);
            if (x0 > x1)
            {
                continue;
            }
            var run = pixels.Slice((((y + row - Radius) * width) + x0) * 4, (x1 - x0 + 1) * 4);
            for (var i = 0; i < run.Length; i += 4)
            {
                run[i] = (byte)(run[i] + (t * (color.R - run[i])));
                run[i + 1] = (byte)(run[i + 1] + (t * (color.G - run[i + 1])));
                run[i + 2] = (byte)(run[i + 2] + (t * (color.B - run[i + 2])));
                run[i + 3] = (byte)(run[i + 3] + (t * (color.A - run[i + 3])));
            }
        }
    }

    /// <summary>Copies the covered pixels from another buffer of the same size (the eraser that restores the start image).</summary>
    public void Restore(Span<uint> pixels, ReadOnlySpan<uint> source, int width, int height, int x, int y)
    {
        var (first, last) = RowRange(height, y);
        for (var row = first; row <= last; row++)
        {
            var x0 = Math.Max(0, x + runStart[row]);
            var x1 = Math.Min(width - 1, x + runEnd[row]);
            if (x0 <= x1)
            {
                var start = ((y + row - Radius) * width) + x0;
                source.Slice(start, x1 - x0 + 1).CopyTo(pixels[start..]);
            }
        }
    }

    /// <summary>Counts the stamp's cells, whether or not they fall on an image.</summary>
    public int CellCount()
    {
        var count = 0;
        for (var row = 0; row < Rows; row++)
        {
            count += Math.Max(0, runEnd[row] - runStart[row] + 1);
        }
        return count;
    }

    // Rows of the square whose image row y + dy lies inside 0..height − 1.
    private (int First, int Last) RowRange(int height, int y)
    {
        var first = Math.Clamp((long)Radius - y, 0L, Rows);
        var last = Math.Clamp((long)height - 1 - y + Radius, -1L, Rows - 1L);
        return ((int)first, (int)last);
    }

    private static long IntegerSqrt(long value)
    {
        var root = (long)Math.Sqrt(value);
        while (root * root > value)
        {
            root--;
        }
        while ((root + 1) * (root + 1) <= value)
        {
            root++;
        }
        return root;
    }
}

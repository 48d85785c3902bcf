using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing.Tools;

/// <summary>
/// A 4-connected scanline flood fill: runs of a row are filled at once and only the rows above
/// and below are searched for more, so each pixel is looked at a handful of times. A pixel
/// belongs to the region when every channel is within the tolerance of the touched pixel's.
/// </summary>
public sealed class FloodFill
{
    private bool[] visited = [];
    private readonly Stack<(int X, int Y)> seeds = new();

    /// <summary>Fills the region of (x, y); returns how many pixels it covered (0 when the point is off the image).</summary>
    public int Fill(Span<uint> pixels, int width, int height, int x, int y, uint colour, int tolerance)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || pixels.Length < width * height)
        {
            return 0;
        }
        var seedColour = pixels[(y * width) + x];
        if (!IsClose(colour, seedColour, tolerance))
        {
            return FillFast(pixels, width, height, x, y, colour, seedColour, tolerance);
        }
        var size = width * height;
        if (visited.Length < size)
        {
            visited = new bool[size];
        }
        else
        {
            Array.Clear(visited, 0, size);
        }
        var seed = seedColour;
        var filled = 0;
        seeds.Clear();
        seeds.Push((x, y));
        while (seeds.TryPop(out var s))
        {
            var row = s.Y * width;
            if (!Matches(pixels, row + s.X, seed, tolerance))
            {
                continue;
            }
            var left = s.X;
            while (left > 0 && Matches(pixels, row + left - 1, seed, tolerance))
            {
                left--;
            }
            var right = s.X;
            while (right < width - 1 && Matches(pixels, row + right + 1, seed, tolerance))
            {
                right++;
            }
            pixels.Slice(row + left, right - left + 1).Fill(colour);
            visited.AsSpan(row + left, right - left + 1).Fill(true);
            filled += right - left + 1;
            if (s.Y > 0)
            {
                QueueRuns(pixels, row - width, s.Y - 1, left, right, seed, tolerance);
            }
            if (s.Y < height - 1)
            {
                QueueRuns(pixels, row + width, s.Y + 1, left, right, seed, tolerance);
            }
        }
        return filled;
    }

    /// <summary>
    /// The fill when its colour is not itself in the region (nearly always): a filled pixel then
    /// never matches again, so no pixel needs marking, and runs of the touched colour or of the
    /// fill are skipped a vector at a time.
    /// </summary>
    private int FillFast(Span<uint> pixels, int width, int height, int x, int y, uint colour, uint seed, int tolerance)
    {
        var filled = 0;
        seeds.Clear();
        seeds.Push((x, y));
        while (seeds.TryPop(out var s))
        {
            var row = pixels.Slice(s.Y * width, width);
            var p = row[s.X];
            if (p != seed && !IsClose(p, seed, tolerance))
            {
                continue;
            }
            var left = RunStart(row, s.X, seed, tolerance);
            var right = RunEnd(row, s.X, width - 1, seed, tolerance);
            row.Slice(left, right - left + 1).Fill(colour);
            filled += right - left + 1;
            if (s.Y > 0)
            {
                QueueRunsFast(pixels.Slice((s.Y - 1) * width, width), s.Y - 1, left, right, colour, seed, tolerance);
            }
            if (s.Y < height - 1)
            {
                QueueRunsFast(pixels.Slice((s.Y + 1) * width, width), s.Y + 1, left, right, colour, seed, tolerance);
            }
        }
        return filled;
    }

    private void QueueRunsFast(Span<uint> row, int y, int left, int right, uint colour, uint seed, int tolerance)
    {
        var x = left;
        while (x <= right)
        {
            var p = row[x];
            if (p == seed || IsClose(p, seed, tolerance))
            {
                seeds.Push((x, y));
                x = RunEnd(row, x, right, seed, tolerance) + 2;
                continue;
            }
            if (p == colour)
            {
                var skip = row.Slice(x, right - x + 1).IndexOfAnyExcept(colour);
                x = skip < 0 ? right + 1 : x + skip;
                continue;
            }
            x++;
        }
    }

    // The last matching pixel going right from a matching one, at most limit.
    private static int RunEnd(Span<uint> row, int x, int limit, uint seed, int tolerance)
    {
        while (true)
        {
            var next = x + 1;
            if (next > limit)
            {
                return limit;
            }
            var k = row.Slice(next, limit - next + 1).IndexOfAnyExcept(seed);
            if (k < 0)
            {
                return limit;
            }
            x = next + k;
            if (!IsClose(row[x], seed, tolerance))
            {
                return x - 1;
            }
        }
    }

    // The first matching pixel going left from a matching one.
    private static int RunStart(Span<uint> row, int x, uint seed, int tolerance)
    {
        while (x > 0)
        {
            var k = row[..x].LastIndexOfAnyExcept(seed);
            if (k < 0)
            {
                return 0;
            }
            if (!IsClose(row[k], seed, tolerance))
            {
                return k + 1;
            }
            x = k;
        }
        return 0;
    }

    // One seed per run of matching pixels under (or over) the filled run.
    private void QueueRuns(Span<uint> pixels, int row, int y, int left, int right, uint seed, int tolerance)
    {
        var inRun = false;
        for (var x = left; x <= right; x++)
        {
            var matches = Matches(pixels, row + x, seed, tolerance);
            if (matches && !inRun)
            {
                seeds.Push((x, y));
            }
            inRun = matches;
        }
    }

    private bool Matches(Span<uint> pixels, int index, uint seed, int tolerance)
    {
        if (visited[index])
        {
            return false;
        }
        var p = pixels[index];
        return p == seed || IsClose(p, seed, tolerance);
    }

    /// <summary>Every byte of the two pixel words within the tolerance of the other's.</summary>
    public static bool IsClose(uint a, uint b, int tolerance)
    {
        for (var shift = 0; shift < 32; shift += 8)
        {
            if (Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)) > tolerance)
            {
                return false;
            }
        }
        return true;
    }
}

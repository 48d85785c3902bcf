namespace DoodleRelay.Game.Drawing;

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
        var size = width * height;
        if (visited.Length < size)
        {
            visited = new bool[size];
        }
        else
        {
            Array.Clear(visited, 0, size);
        }
        var seed = pixels[(y * width) + x];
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

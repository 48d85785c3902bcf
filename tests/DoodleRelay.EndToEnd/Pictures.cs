/*
 * Turns screenshots into numbers the window tests can assert on: one colour, a count of dark or
 * changed pixels, or a share of matching points. Callers give positions in design units, and each
 * method divides them by a units-per-pixel factor taken from the picture's size. Counts are in
 * screenshot pixels, so the limits tests compare them with depend on the window size.
 */
using DoodleRelay.Engine.Images;

namespace DoodleRelay.EndToEnd;

/// <summary>Reading screenshots in canvas units of the 1242 x 2208 design.</summary>
public static class Pictures
{
    public static (int R, int G, int B) At(RgbaImage image, float canvasX, float canvasY)
    {
        ArgumentNullException.ThrowIfNull(image);
        // The larger ratio wins, so the design is never stretched: 540 x 960 gives 2.3 units per
        // pixel, and so does 1080 x 960, which then spans 2484 units across.
        var factor = Math.Max(1242f / image.Width, 2208f / image.Height);
        // Unit 1242 at factor 2.3 would be column 540, one past the end, and is clamped to 539.
        var x = Math.Clamp((int)(canvasX / factor), 0, image.Width - 1);
        var y = Math.Clamp((int)(canvasY / factor), 0, image.Height - 1);
        var (r, g, b, _) = image.GetPixel(x, y);
        return (r, g, b);
    }

    /// <summary>
    /// Each channel must be within the tolerance by itself: for #FF7A59 and 24, green may run from
    /// 98 to 146.
    /// </summary>
    public static bool Near((int R, int G, int B) c, string hex, int tolerance = 24)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return Math.Abs(c.R - (int)((v >> 16) & 0xFF)) <= tolerance
            && Math.Abs(c.G - (int)((v >> 8) & 0xFF)) <= tolerance
            && Math.Abs(c.B - (int)(v & 0xFF)) <= tolerance;
    }

    /// <summary>Pixels darker than the threshold in a canvas-unit region: drawn text and outlines.</summary>
    public static int DarkPixels(RgbaImage image, float x0, float y0, float x1, float y1, int threshold = 140)
    {
        ArgumentNullException.ThrowIfNull(image);
        var factor = Math.Max(1242f / image.Width, 2208f / image.Height);
        var count = 0;
        // The far edge is excluded and cut to the picture, but the near edge is not, so x0 and y0
        // must not be negative.
        for (var y = (int)(y0 / factor); y < (int)(y1 / factor) && y < image.Height; y++)
        {
            for (var x = (int)(x0 / factor); x < (int)(x1 / factor) && x < image.Width; x++)
            {
                var (r, g, b, _) = image.GetPixel(x, y);
                if ((r + g + b) / 3 < threshold)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>How many pixels of a region differ between two pictures of the same size.</summary>
    public static int Changed(RgbaImage a, RgbaImage b, float x0, float y0, float x1, float y1)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // Only the first picture sets the scale and the bounds, so the second must be at least as
        // large.
        var factor = Math.Max(1242f / a.Width, 2208f / a.Height);
        var count = 0;
        for (var y = (int)(y0 / factor); y < (int)(y1 / factor) && y < a.Height; y++)
        {
            for (var x = (int)(x0 / factor); x < (int)(x1 / factor) && x < a.Width; x++)
            {
                // Exact comparison: the slightest colour difference counts.
                if (a.GetPixel(x, y) != b.GetPixel(x, y))
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>The share of points of a canvas-unit region, sampled every 6 units, whose colours agree in two pictures of any size.</summary>
    public static double Similar(RgbaImage a, RgbaImage b, float x0, float y0, float x1, float y1, int tolerance = 40)
    {
        var same = 0;
        var all = 0;
        for (var y = y0; y < y1; y += 6)
        {
            for (var x = x0; x < x1; x += 6)
            {
                var (ar, ag, ab) = At(a, x, y);
                var (br, bg, bb) = At(b, x, y);
                all++;
                // Here the tolerance covers the three differences added up, unlike in Near: 10 +
                // 15 + 15 still agrees.
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) <= tolerance)
                {
                    same++;
                }
            }
        }
        // An empty region gives 0, not a division of zero by zero.
        return all == 0 ? 0 : (double)same / all;
    }
}

using System.Numerics;
using DoodleRelay.Engine.Core;

namespace DoodleRelay.Engine.Images;

/// <summary>
/// Anti-aliased shapes rasterised from signed distances: rounded cards, pills, circles and soft
/// shadows, as nine-sliced sprites that stretch to any size without blurring their corners.
/// One image pixel is one canvas unit.
/// </summary>
public static class Shapes
{
    private static readonly Dictionary<string, Sprite> Cache = [];

    /// <summary>A rounded rectangle with an optional outline, nine-sliced around its corners.</summary>
    public static Sprite RoundedRect(float radius, Color fill, Color outline = default, float outlineWidth = 0)
    {
        var key = $"rr:{radius}:{fill}:{outline}:{outlineWidth}";
        if (Cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var corner = (int)MathF.Ceiling(radius) + 2;
        var size = (corner * 2) + 2;
        var image = Rasterize(size, size, p => RoundBox(p, new Vector2(size / 2f), radius), fill, outline, outlineWidth);
        return Cache[key] = new Sprite(image, border: new Thickness(corner));
    }

    /// <summary>A circle of the given diameter (not sliced).</summary>
    public static Sprite Circle(int diameter, Color fill, Color outline = default, float outlineWidth = 0)
    {
        var key = $"c:{diameter}:{fill}:{outline}:{outlineWidth}";
        if (Cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var r = diameter / 2f;
        var image = Rasterize(diameter, diameter, p => Vector2.Distance(p, new Vector2(r)) - r, fill, outline, outlineWidth);
        return Cache[key] = new Sprite(image);
    }

    /// <summary>A blurred rounded rectangle for drop shadows, sliced like the card it sits under.</summary>
    public static Sprite SoftShadow(float radius, float blur, Color color)
    {
        var key = $"sh:{radius}:{blur}:{color}";
        if (Cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var corner = (int)MathF.Ceiling(radius + blur) + 2;
        var size = (corner * 2) + 2;
        var image = new RgbaImage(size, size);
        var half = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = RoundBox(new Vector2(x + 0.5f, y + 0.5f), half, radius + (blur / 2));
                var a = Math.Clamp(0.5f - (d / blur), 0f, 1f);
                a = a * a * (3 - (2 * a));
                image.SetPixel(x, y, Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A * a));
            }
        }
        image.MarkChanged();
        return Cache[key] = new Sprite(image, border: new Thickness(corner));
    }

    /// <summary>Rasterises any shape given by its signed distance (negative inside).</summary>
    public static RgbaImage Rasterize(int width, int height, Func<Vector2, float> distance, Color fill, Color outline = default, float outlineWidth = 0)
    {
        ArgumentNullException.ThrowIfNull(distance);
        var image = new RgbaImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0)
                {
                    continue;
                }
                var c = fill;
                if (outlineWidth > 0)
                {
                    var inner = Math.Clamp(-(d + outlineWidth) + 0.5f, 0f, 1f);
                    c = Color.Lerp(outline, fill, inner);
                }
                image.SetPixel(x, y, Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * coverage));
            }
        }
        image.MarkChanged();
        return image;
    }

    /// <summary>Signed distance from p to a box centred at c with its corners rounded by r (the box fills 2c).</summary>
    public static float RoundBox(Vector2 p, Vector2 c, float r)
    {
        var q = Vector2.Abs(p - c) - c + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Widgets;

/// <summary>Small doodle art drawn from distance functions: faces, pencils, stars.</summary>
public static class Doodles
{
    /// <summary>A round face: coloured disc, ink outline, two eyes and a smile.</summary>
    public static RgbaImage Face(int size, Color color) => Face(size, color, 4);

    /// <summary>
    /// The game's icon (window, menu entry): the logo's face in the primary colour, its margin in
    /// proportion so that it reads from 16 to 512 pixels.
    /// </summary>
    public static RgbaImage AppIcon(int size) => Face(size, Palette.Primary, MathF.Max(0.75f, size / 24f));

    private static RgbaImage Face(int size, Color color, float margin)
    {
        var c = new Vector2(size / 2f);
        var r = (size / 2f) - margin;
        var outline = MathF.Max(1f, size * 0.05f);
        var image = Shapes.Rasterize(size, size, p => Vector2.Distance(p, c) - r, color, Palette.Ink, outline);
        var eye = size * 0.06f;
        Stamp(image, p => MathF.Min(Vector2.Distance(p, c + new Vector2(-r * 0.35f, -r * 0.2f)), Vector2.Distance(p, c + new Vector2(r * 0.35f, -r * 0.2f))) - eye, Palette.Ink);
        // The smile: a ring cut to its lower half.
        Stamp(image, p =>
        {
            var q = p - (c + new Vector2(0, r * 0.05f));
            var ring = MathF.Abs(q.Length() - (r * 0.45f)) - (outline * 0.6f);
            return q.Y < r * 0.08f ? MathF.Max(ring, (r * 0.08f) - q.Y) : ring;
        }, Palette.Ink);
        return image;
    }

    /// <summary>A five-pointed star.</summary>
    public static RgbaImage Star(int size, Color color)
    {
        var c = new Vector2(size / 2f);
        return Shapes.Rasterize(size, size, p => StarDistance(p - c, size * 0.45f, size * 0.2f), color, Palette.Ink, size * 0.05f);
    }

    /// <summary>Draws a shape over an image, blending by coverage.</summary>
    public static void Stamp(RgbaImage image, Func<Vector2, float> distance, Color color)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(distance);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var a = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f) * color.A;
                if (a <= 0)
                {
                    continue;
                }
                var (r, g, b, da) = image.GetPixel(x, y);
                var outA = a + ((da / 255f) * (1 - a));
                var mix = outA <= 0 ? 0 : a / outA;
                image.SetPixel(x, y, Mix(r, color.R, mix), Mix(g, color.G, mix), Mix(b, color.B, mix), (byte)Math.Round(outA * 255));
            }
        }
        image.MarkChanged();
    }

    private static byte Mix(byte under, float over, float t) => (byte)Math.Clamp(Math.Round((under * (1 - t)) + (over * 255 * t)), 0, 255);

    private static float StarDistance(Vector2 p, float outer, float inner)
    {
        // Distance to the star polygon, from its ten corners.
        var corners = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            var rad = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = corners[i];
            var b = corners[j];
            var e = b - a;
            var w = p - a;
            var t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, (w - (e * t)).Length());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }
        return inside ? -d : d;
    }
}

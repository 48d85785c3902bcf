using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>
/// The digit images for <see cref="NumImage"/>, drawn by code: each digit is a few thick round
/// strokes (lines and circle arcs) rasterised from their distance, filled and outlined in ink,
/// like marker numbers on a sticker. Every digit has the same cell width, so a rolling counter
/// does not wobble. Index 10 is the minus sign.
/// </summary>
public static class DigitSprites
{
    public const int MinusIndex = 10;

    /// <summary>Cell width as a share of the height; the strokes keep a small gap to the next digit.</summary>
    public const float CellAspect = 0.68f;

    // Stroke centre lines on a cell of height 1: x in 0.1..0.5 (plus the side gap), y in 0.1..0.9.
    private const float Radius = 0.1f;
    private const float Gap = 0.04f;

    private static readonly Dictionary<string, Sprite[]> Cache = [];

    /// <summary>The house digits: white with an ink outline, 96 units tall.</summary>
    public static Sprite[] Default() => Create(96, Palette.Card, Palette.Ink);

    /// <summary>Digits 0 to 9 and the minus sign at the given height; a fresh array over shared images.</summary>
    public static Sprite[] Create(int height, Color fill, Color outline)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 8);
        var key = $"{height}:{fill}:{outline}";
        if (!Cache.TryGetValue(key, out var sprites))
        {
            var width = (int)MathF.Ceiling(height * CellAspect);
            sprites = Glyphs().Select(strokes => new Sprite(Shapes.Rasterize(
                width,
                height,
                // One pixel of air all round keeps the anti-aliased edge inside the image.
                p => Distance(strokes, (p - Vector2.One) / (height - 2)) * (height - 2),
                fill,
                outline,
                height * 0.04f))).ToArray();
            Cache[key] = sprites;
        }
        return (Sprite[])sprites.Clone();
    }

    private static float Distance(Func<Vector2, float>[] strokes, Vector2 p)
    {
        var d = float.MaxValue;
        foreach (var stroke in strokes)
        {
            d = MathF.Min(d, stroke(p - new Vector2(Gap, 0)));
        }
        return d - Radius;
    }

    private static IEnumerable<Func<Vector2, float>[]> Glyphs()
    {
        yield return [Arc(0.3f, 0.3f, 0.2f, -180, 0), Arc(0.3f, 0.7f, 0.2f, 0, 180), Line(0.1f, 0.3f, 0.1f, 0.7f), Line(0.5f, 0.3f, 0.5f, 0.7f)];
        yield return [Line(0.32f, 0.1f, 0.32f, 0.9f), Line(0.32f, 0.1f, 0.14f, 0.26f), Line(0.14f, 0.9f, 0.5f, 0.9f)];
        yield return [Arc(0.3f, 0.3f, 0.2f, -170, 25), Line(0.481f, 0.385f, 0.1f, 0.9f), Line(0.1f, 0.9f, 0.5f, 0.9f)];
        yield return [Arc(0.3f, 0.3f, 0.2f, -160, 90), Arc(0.3f, 0.7f, 0.2f, -90, 160)];
        yield return [Line(0.4f, 0.1f, 0.4f, 0.9f), Line(0.4f, 0.1f, 0.1f, 0.64f), Line(0.1f, 0.64f, 0.5f, 0.64f)];
        yield return [Line(0.48f, 0.1f, 0.14f, 0.1f), Line(0.14f, 0.1f, 0.12f, 0.47f), Arc(0.3f, 0.68f, 0.21f, -122, 150)];
        yield return [Arc(0.3f, 0.7f, 0.2f, -180, 180), Arc(0.789f, 0.7f, 0.689f, -120, -180)];
        yield return [Line(0.1f, 0.1f, 0.5f, 0.1f), Line(0.5f, 0.1f, 0.22f, 0.9f)];
        yield return [Arc(0.3f, 0.285f, 0.185f, -180, 180), Arc(0.3f, 0.7f, 0.2f, -180, 180)];
        // A nine is a six turned half round.
        yield return [Turned(Arc(0.3f, 0.7f, 0.2f, -180, 180)), Turned(Arc(0.789f, 0.7f, 0.689f, -120, -180))];
        yield return [Line(0.12f, 0.5f, 0.48f, 0.5f)];
    }

    private static Func<Vector2, float> Line(float ax, float ay, float bx, float by)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        return p =>
        {
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + (ab * t));
        };
    }

    /// <summary>
    /// A circle arc swept from one angle to the other (degrees, y down, so -90 is the top);
    /// a sweep of 360 is the whole ring.
    /// </summary>
    private static Func<Vector2, float> Arc(float cx, float cy, float r, float fromDegrees, float toDegrees)
    {
        var c = new Vector2(cx, cy);
        var from = fromDegrees * MathF.PI / 180f;
        var sweep = (toDegrees - fromDegrees) * MathF.PI / 180f;
        var (lo, span) = sweep >= 0 ? (from, sweep) : (from + sweep, -sweep);
        var end1 = c + (r * new Vector2(MathF.Cos(lo), MathF.Sin(lo)));
        var end2 = c + (r * new Vector2(MathF.Cos(lo + span), MathF.Sin(lo + span)));
        return p =>
        {
            var q = p - c;
            var angle = MathF.Atan2(q.Y, q.X) - lo;
            angle -= MathF.Floor(angle / (2 * MathF.PI)) * 2 * MathF.PI;
            return angle <= span ? MathF.Abs(q.Length() - r) : MathF.Min(Vector2.Distance(p, end1), Vector2.Distance(p, end2));
        };
    }

    private static Func<Vector2, float> Turned(Func<Vector2, float> stroke) => p => stroke(new Vector2(0.6f - p.X, 1 - p.Y));
}

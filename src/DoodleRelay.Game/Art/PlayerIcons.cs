using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Art;

/// <summary>
/// Twelve player icons, one per player index: each a different silhouette in its own player
/// colour with an ink outline and a small face, so players tell them apart without colour too.
/// </summary>
public static class PlayerIcons
{
    public const int Count = 12;

    private static readonly Dictionary<(int Index, int Size), RgbaImage> Cache = [];

    /// <summary>The names of the silhouettes, by player index.</summary>
    public static readonly IReadOnlyList<string> ShapeNames =
    [
        "circle", "square", "star", "hexagon", "heart", "drop",
        "flower", "triangle", "diamond", "cloud", "capsule", "octagon",
    ];

    /// <summary>The icon of a player index (wrapping past twelve), drawn once per size.</summary>
    public static RgbaImage Get(int index, int size)
    {
        index = ((index % Count) + Count) % Count;
        if (!Cache.TryGetValue((index, size), out var image))
        {
            Cache[(index, size)] = image = Draw(index, size);
        }
        return image;
    }

    /// <summary>Signed distance of the silhouette at p, in a unit space centred on 0 with radius about 1.</summary>
    public static float Shape(int index, Vector2 p) => (((index % Count) + Count) % Count) switch
    {
        0 => p.Length() - 0.92f,
        1 => Shapes.RoundBox(p + new Vector2(0.84f), new Vector2(0.84f), 0.26f),
        2 => Star(p, 1.0f, 0.5f),
        3 => Polygon(p, 6, 0.9f, 0),
        4 => Heart(p),
        5 => Drop(p),
        6 => Flower(p),
        7 => Polygon(p - new Vector2(0, 0.18f), 3, 0.98f, -MathF.PI / 2) - 0.06f,
        8 => Polygon(p, 4, 0.98f, -MathF.PI / 2) - 0.04f,
        9 => Cloud(p),
        10 => Capsule(p),
        _ => Polygon(p, 8, 0.92f, MathF.PI / 8),
    };

    private static RgbaImage Draw(int index, int size)
    {
        var half = size / 2f;
        // One unit of shape space is this many pixels; a margin keeps the outline inside.
        var scale = half * 0.9f;
        var colour = Palette.Players[index];
        var outline = MathF.Max(2, size * 0.05f);
        var image = Shapes.Rasterize(size, size, p => Shape(index, (p - new Vector2(half)) / scale) * scale, colour, Palette.Ink, outline);
        var c = new Vector2(half, half + (index is 7 ? size * 0.1f : 0));
        var eyeGap = size * 0.14f;
        var eye = size * 0.055f;
        Doodles.Stamp(image, p => MathF.Min(Vector2.Distance(p, c + new Vector2(-eyeGap, -size * 0.06f)), Vector2.Distance(p, c + new Vector2(eyeGap, -size * 0.06f))) - eye, Palette.Ink);
        var mouth = c + new Vector2(0, size * 0.06f);
        var smile = size * 0.14f;
        var line = size * 0.028f;
        Doodles.Stamp(image, p =>
        {
            var q = p - mouth;
            var ring = MathF.Abs(q.Length() - smile) - line;
            return q.Y < 0 ? MathF.Max(ring, -q.Y) : ring;
        }, Palette.Ink);
        return image;
    }

    private static float Polygon(Vector2 p, int sides, float radius, float rotation)
    {
        // Distance to a regular polygon through its edges' normals.
        var angle = MathF.Atan2(p.Y, p.X) - rotation;
        var sector = MathF.Tau / sides;
        var a = ((angle % sector) + sector) % sector - (sector / 2);
        var apothem = radius * MathF.Cos(MathF.PI / sides);
        return (p.Length() * MathF.Cos(a)) - apothem;
    }

    private static float Star(Vector2 p, float outer, float inner)
    {
        // Distance to the ten-cornered outline, signed by an even-odd test.
        Span<Vector2> corners = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            corners[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            d = MathF.Min(d, Glyphs.Segment(p, corners[i], corners[j]));
            if ((corners[i].Y > p.Y) != (corners[j].Y > p.Y) && p.X < ((corners[j].X - corners[i].X) * (p.Y - corners[i].Y) / (corners[j].Y - corners[i].Y)) + corners[i].X)
            {
                inside = !inside;
            }
        }
        // Slightly rounded points read better at icon size.
        return (inside ? -d : d) - 0.05f;
    }

    private static float Heart(Vector2 p)
    {
        // A heart outline in a space with y up, its dip at the top: scaled to fill the icon.
        const float k = 0.62f;
        var q = new Vector2(MathF.Abs(p.X), 0.96f - p.Y) * k;
        float d;
        if (q.Y + q.X > 1)
        {
            d = Vector2.Distance(q, new Vector2(0.25f, 0.75f)) - (MathF.Sqrt(2) / 4);
        }
        else
        {
            var a = Vector2.DistanceSquared(q, new Vector2(0, 1));
            var b = Vector2.DistanceSquared(q, new Vector2(0.5f, 0.5f) * MathF.Max(q.X + q.Y, 0));
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        return d / k;
    }

    private static float Drop(Vector2 p)
    {
        var round = Vector2.Distance(p, new Vector2(0, 0.25f)) - 0.68f;
        var cone = Polygon(p - new Vector2(0, -0.05f), 3, 0.82f, -MathF.PI / 2) - 0.05f;
        return MathF.Min(round, MathF.Max(cone, p.Y - 0.25f));
    }

    private static float Flower(Vector2 p)
    {
        var d = p.Length() - 0.5f;
        for (var i = 0; i < 5; i++)
        {
            var a = (i * MathF.Tau / 5) - (MathF.PI / 2);
            d = MathF.Min(d, Vector2.Distance(p, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.56f) - 0.38f);
        }
        return d;
    }

    private static float Cloud(Vector2 p)
    {
        var d = Shapes.RoundBox(p + new Vector2(0.9f, 0.45f) - new Vector2(0, 0.25f), new Vector2(0.9f, 0.45f), 0.42f);
        d = MathF.Min(d, Vector2.Distance(p, new Vector2(-0.3f, -0.22f)) - 0.42f);
        d = MathF.Min(d, Vector2.Distance(p, new Vector2(0.28f, -0.35f)) - 0.5f);
        return d;
    }

    private static float Capsule(Vector2 p)
    {
        return Glyphs.Segment(p, new Vector2(-0.34f, 0), new Vector2(0.34f, 0)) - 0.62f;
    }

    /// <summary>The colour of a player index, wrapping past twelve.</summary>
    public static Color ColorOf(int index) => Palette.Players[((index % Count) + Count) % Count];
}

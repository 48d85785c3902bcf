/*
 * Draws square icons from distance functions, which are negative inside a shape and positive
 * outside. Apart from Brush, which passes its work to Glyphs.Pencil, each method asks GlyphCache
 * for a key made of name, size and colour, and supplies the drawing code for it. That code stamps
 * shapes one after another onto a new image, so later stamps lie over earlier ones. Positions and
 * stroke widths are fractions of the size, with y running downwards, so a picture keeps its
 * proportions at any size. Anything new that alters a picture must also go into its key.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Art;

/// <summary>The game screen's own glyphs and pictures, drawn from distance functions.</summary>
public static class GameArt
{
    /// <summary>A speech bubble: the chat button.</summary>
    public static RgbaImage ChatBubble(int size, Color color) => GlyphCache.Get($"chat{size}{color}", () =>
    {
        var image = new RgbaImage(size, size);
        var half = new Vector2(size * 0.36f, size * 0.26f);
        var c = new Vector2(size / 2f, size * 0.44f);
        // RoundBox measures from a box whose corner is at zero, so adding half centres it on c.
        // The absolute value turns the filled box into an outline; at size 100 it follows x 14 to
        // 86 and y 18 to 70, with 5 pixels of stroke on either side.
        Doodles.Stamp(image, p => MathF.Abs(Shapes.RoundBox(p - c + half, half, size * 0.14f)) - (size * 0.05f), color);
        // The tail starts and ends at 0.7 of the height, on the bubble's bottom edge, so its two
        // strokes join the outline.
        Doodles.Stamp(image, p => Glyphs.Segment(p, new Vector2(size * 0.36f, size * 0.7f), new Vector2(size * 0.28f, size * 0.84f)) - (size * 0.05f), color);
        Doodles.Stamp(image, p => Glyphs.Segment(p, new Vector2(size * 0.28f, size * 0.84f), new Vector2(size * 0.5f, size * 0.7f)) - (size * 0.05f), color);
        var dot = size * 0.05f;
        // The smallest of the three distances draws all the dots in one stamp. At size 100 they
        // sit at x 35, 50 and 65 with radius 5, leaving 5 pixels between neighbours.
        Doodles.Stamp(image, p => new[] { -0.15f, 0, 0.15f }.Min(x => Vector2.Distance(p, c + new Vector2(x * size, 0))) - dot, color);
        return image;
    });

    /// <summary>A house: back to the title.</summary>
    public static RgbaImage Home(int size, Color color) => GlyphCache.Get($"home{size}{color}", () =>
    {
        var image = new RgbaImage(size, size);
        var w = size * 0.06f;
        Vector2 P(float x, float y) => new(x * size, y * size);
        (Vector2 A, Vector2 B)[] lines =
        [
            (P(0.16f, 0.5f), P(0.5f, 0.18f)), (P(0.5f, 0.18f), P(0.84f, 0.5f)),
            (P(0.26f, 0.44f), P(0.26f, 0.82f)), (P(0.74f, 0.44f), P(0.74f, 0.82f)), (P(0.26f, 0.82f), P(0.74f, 0.82f)),
            (P(0.44f, 0.82f), P(0.44f, 0.6f)), (P(0.44f, 0.6f), P(0.56f, 0.6f)), (P(0.56f, 0.6f), P(0.56f, 0.82f)),
        ];
        // The nearest line decides each pixel, so the strokes merge at their joints. Subtracting w
        // makes them 2w thick with round ends.
        Doodles.Stamp(image, p => lines.Min(l => Glyphs.Segment(p, l.A, l.B)) - w, color);
        return image;
    });

    /// <summary>A party popper burst: the cheer button.</summary>
    public static RgbaImage Cheer(int size, Color color) => GlyphCache.Get($"cheer{size}{color}", () =>
    {
        var image = new RgbaImage(size, size);
        var w = size * 0.055f;
        var tip = new Vector2(size * 0.24f, size * 0.8f);
        Vector2[] cone = [tip, new(size * 0.36f, size * 0.4f), new(size * 0.64f, size * 0.68f)];
        // Three segments close the triangle, and only its outline is inked.
        Doodles.Stamp(image, p => MathF.Min(MathF.Min(Glyphs.Segment(p, cone[0], cone[1]), Glyphs.Segment(p, cone[1], cone[2])), Glyphs.Segment(p, cone[2], cone[0])) - w, color);
        (Vector2 A, Vector2 B)[] rays =
        [
            (new(size * 0.5f, size * 0.3f), new(size * 0.56f, size * 0.14f)),
            (new(size * 0.64f, size * 0.42f), new(size * 0.82f, size * 0.3f)),
            (new(size * 0.72f, size * 0.56f), new(size * 0.88f, size * 0.58f)),
        ];
        Doodles.Stamp(image, p => rays.Min(r => Glyphs.Segment(p, r.A, r.B)) - w, color);
        // This dot is in the highlight colour whatever colour is asked for, so the key does not
        // need to mention it.
        Doodles.Stamp(image, p => Vector2.Distance(p, new Vector2(size * 0.8f, size * 0.16f)) - (size * 0.06f), Palette.Highlight);
        return image;
    });

    /// <summary>A pencil tip for the "draw it" frame.</summary>
    public static RgbaImage Brush(int size, Color color) => Glyphs.Pencil(size, color);

    /// <summary>A question mark for the "guess it" frame.</summary>
    public static RgbaImage Question(int size, Color color) => GlyphCache.Get($"question{size}{color}", () =>
    {
        var image = new RgbaImage(size, size);
        var w = size * 0.075f;
        var c = new Vector2(size * 0.5f, size * 0.36f);
        var r = size * 0.18f;
        Doodles.Stamp(image, p =>
        {
            var q = p - c;
            // At size 100 the ring has radius 18 and w is 7.5. At q = (-13, 13) the ring gives
            // about -7.1, but the cut raises it to 13, so nothing is painted there; the mirrored
            // point (13, 13) keeps -7.1 and is inked.
            var ring = MathF.Abs(q.Length() - r) - w;
            // The hook: the ring without its lower left quarter, then a stem down.
            var cut = q.X < 0 && q.Y > 0 ? MathF.Max(ring, MathF.Min(-q.X, q.Y)) : ring;
            // Starts at the ring's lowest point, where the cut ends, so hook and stem join without
            // a gap.
            var stem = Glyphs.Segment(p, c + new Vector2(0, r), c + new Vector2(0, r * 1.6f)) - w;
            return MathF.Min(cut, stem);
        }, color);
        // At size 100 the stem's rounded end reaches y 72.3 and the dot begins at 75.75. A thicker
        // stroke narrows that gap from both sides.
        Doodles.Stamp(image, p => Vector2.Distance(p, new Vector2(size * 0.5f, size * 0.84f)) - (w * 1.1f), color);
        return image;
    });
}

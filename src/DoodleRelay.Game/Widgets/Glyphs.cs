/*
 * Draws each icon by stamping distance functions onto a blank image, with coordinates given as
 * fractions of the size and y growing downwards. Segment gives the distance to a line, and
 * subtracting half the stroke's thickness makes it negative inside the stroke, which Doodles.Stamp
 * turns into smooth coverage. Icons made purely of lines go through Strokes, the others build
 * their own image, and both keep the result in GlyphCache. Callers asking for the same icon, size
 * and colour therefore share one image, and changing its pixels changes it for all of them.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Widgets;

/// <summary>Icon glyphs drawn as thick round-capped strokes: pencil, tick, chevron, share, copy, globe, padlock, phone, cross, die.</summary>
public static class Glyphs
{
    public static RgbaImage Pencil(int size, Color color) => GlyphCache.Get($"pencil{size}{color}", () =>
    {
        var s = size;
        var image = new RgbaImage(s, s);
        var a = new Vector2(s * 0.28f, s * 0.72f);
        var b = new Vector2(s * 0.74f, s * 0.26f);
        // The subtracted value is half the thickness: at size 100 the body is 22 pixels wide, with
        // round ends.
        Doodles.Stamp(image, p => Segment(p, a, b) - (s * 0.11f), color);
        // The bare tip: a short stroke past the body, thinner.
        Doodles.Stamp(image, p => Segment(p, a, a + new Vector2(-s * 0.1f, s * 0.1f)) - (s * 0.05f), color);
        // The eraser end in the highlight colour.
        Doodles.Stamp(image, p => Segment(p, b, b + new Vector2(s * 0.03f, -s * 0.03f)) - (s * 0.1f), Palette.Highlight);
        return image;
    });

    /// <summary>
    /// Each tuple is one line as x0, y0, x1, y1. Both lines share the point (0.42, 0.72), so their
    /// round ends merge into a smooth corner.
    /// </summary>
    public static RgbaImage Tick(int size, Color color) => Strokes(size, color, 0.09f, (0.22f, 0.52f, 0.42f, 0.72f), (0.42f, 0.72f, 0.8f, 0.3f));

    public static RgbaImage Chevron(int size, Color color) => Strokes(size, color, 0.08f, (0.38f, 0.22f, 0.66f, 0.5f), (0.66f, 0.5f, 0.38f, 0.78f));

    /// <summary>An arrow rising out of an open tray.</summary>
    public static RgbaImage Share(int size, Color color) => Strokes(size, color, 0.07f,
        (0.5f, 0.6f, 0.5f, 0.18f), (0.33f, 0.34f, 0.5f, 0.18f), (0.67f, 0.34f, 0.5f, 0.18f),
        (0.24f, 0.5f, 0.24f, 0.8f), (0.24f, 0.8f, 0.76f, 0.8f), (0.76f, 0.8f, 0.76f, 0.5f));

    /// <summary>Two overlapping sheets: the front one whole, the back one peeking out above and left.</summary>
    public static RgbaImage Copy(int size, Color color) => Strokes(size, color, 0.065f,
        (0.4f, 0.38f, 0.78f, 0.38f), (0.78f, 0.38f, 0.78f, 0.82f), (0.78f, 0.82f, 0.4f, 0.82f), (0.4f, 0.82f, 0.4f, 0.38f),
        (0.24f, 0.64f, 0.24f, 0.2f), (0.24f, 0.2f, 0.62f, 0.2f));

    public static RgbaImage Cross(int size, Color color) => Strokes(size, color, 0.08f, (0.28f, 0.28f, 0.72f, 0.72f), (0.72f, 0.28f, 0.28f, 0.72f));

    public static RgbaImage Globe(int size, Color color) => GlyphCache.Get($"globe{size}{color}", () =>
    {
        var c = new Vector2(size / 2f);
        var r = size * 0.38f;
        var w = size * 0.055f;
        var image = new RgbaImage(size, size);
        Doodles.Stamp(image, p => MathF.Abs(Vector2.Distance(p, c) - r) - w, color);
        // Max with 0 stops the distance from going negative, which limits coverage to one half, so
        // this inner ellipse comes out fainter than the rim.
        Doodles.Stamp(image, p => MathF.Max(MathF.Abs(Ellipse(p - c, r * 0.45f, r)) - w, 0), color);
        // Taking the larger of two distances keeps only their overlap, so the equator's round ends
        // are cut off at radius r.
        Doodles.Stamp(image, p => MathF.Max(Segment(p, c - new Vector2(r, 0), c + new Vector2(r, 0)) - w, Vector2.Distance(p, c) - r), color);
        return image;
    });

    public static RgbaImage Padlock(int size, Color color) => GlyphCache.Get($"lock{size}{color}", () =>
    {
        var image = new RgbaImage(size, size);
        var w = size * 0.055f;
        var body = new Vector2(size * 0.5f, size * 0.64f);
        // Adding the half size makes the body's centre map to the half size in the box's
        // coordinates. Abs then turns the filled box into an outline.
        Doodles.Stamp(image, p => MathF.Abs(Shapes.RoundBox(p - body + new Vector2(size * 0.27f, size * 0.2f), new Vector2(size * 0.27f, size * 0.2f), size * 0.06f)) - w, color);
        var top = new Vector2(size * 0.5f, size * 0.4f);
        // The shackle is a ring down to just below its centre and the left leg beneath that; the
        // next stamp adds the right leg. At size 100 the switch is at y = 44, which is also the
        // top edge of the body.
        Doodles.Stamp(image, p => p.Y > top.Y + (size * 0.04f) ? Segment(p, top + new Vector2(-size * 0.16f, 0), top + new Vector2(-size * 0.16f, size * 0.05f)) - w : MathF.Abs(Vector2.Distance(p, top) - (size * 0.16f)) - w, color);
        Doodles.Stamp(image, p => Segment(p, top + new Vector2(size * 0.16f, 0), top + new Vector2(size * 0.16f, size * 0.05f)) - w, color);
        Doodles.Stamp(image, p => Vector2.Distance(p, body) - (size * 0.06f), color);
        return image;
    });

    public static RgbaImage Phone(int size, Color color) => GlyphCache.Get($"phone{size}{color}", () =>
    {
        var image = new RgbaImage(size, size);
        var w = size * 0.055f;
        var half = new Vector2(size * 0.2f, size * 0.34f);
        var c = new Vector2(size / 2f);
        Doodles.Stamp(image, p => MathF.Abs(Shapes.RoundBox(p - c + half, half, size * 0.07f)) - w, color);
        Doodles.Stamp(image, p => Segment(p, c + new Vector2(-size * 0.06f, size * 0.24f), c + new Vector2(size * 0.06f, size * 0.24f)) - w, color);
        return image;
    });

    /// <summary>A die showing five: the random topic.</summary>
    public static RgbaImage Dice(int size, Color color) => GlyphCache.Get($"dice{size}{color}", () =>
    {
        var s = (float)size;
        var image = new RgbaImage(size, size);
        var half = new Vector2(s * 0.3f);
        var centre = new Vector2(s / 2);
        // The outline's centre line runs from 0.2 to 0.8 of the size and its inner edge starts at
        // 0.25. The outer pips reach 0.3, which leaves a small gap.
        Doodles.Stamp(image, p => MathF.Abs(Shapes.RoundBox(p - centre + half, half, s * 0.1f)) - (s * 0.05f), color);
        foreach (var (x, y) in new[] { (0.36f, 0.36f), (0.64f, 0.36f), (0.5f, 0.5f), (0.36f, 0.64f), (0.64f, 0.64f) })
        {
            var pip = new Vector2(x, y) * s;
            Doodles.Stamp(image, p => Vector2.Distance(p, pip) - (s * 0.06f), color);
        }
        return image;
    });

    /// <summary>A stroke through the given points (fractions of the size), round at every joint.</summary>
    public static void Polyline(RgbaImage image, Color color, float width, float size, params (float X, float Y)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Fewer than two points draw nothing. Width is half the thickness in pixels and is not
        // multiplied by size, unlike the width given to Strokes.
        for (var i = 1; i < points.Length; i++)
        {
            var a = new Vector2(points[i - 1].X, points[i - 1].Y) * size;
            var b = new Vector2(points[i].X, points[i].Y) * size;
            Doodles.Stamp(image, p => Segment(p, a, b) - width, color);
        }
    }

    /// <summary>Distance from p to the segment a–b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        // A segment of zero length would divide zero by zero, so it counts as a point. Clamping t
        // gives the round ends: from (0, 0) to (10, 0), the point (13, 4) has t = 1.3, cut to 1,
        // and a distance of 5.
        var t = e == Vector2.Zero ? 0 : Math.Clamp(Vector2.Dot(p - a, e) / Vector2.Dot(e, e), 0, 1);
        return Vector2.Distance(p, a + (e * t));
    }

    private static float Ellipse(Vector2 p, float rx, float ry)
    {
        // A cheap signed distance: good enough for a thin outline.
        var k = new Vector2(p.X / rx, p.Y / ry).Length();
        // k is 1 on the ellipse, below 1 inside and above 1 outside. Scaling by the shorter radius
        // is exact along that axis and too small along the longer one: with radii 9 and 20, the
        // point (0, 40) gives 9 instead of 20, so outlines thicken towards the long ends.
        return (k - 1) * MathF.Min(rx, ry);
    }

    /// <summary>
    /// Icons drawn here share one key prefix, so the width and every coordinate go into the key;
    /// without them a tick and a cross of equal size and colour would collide.
    /// </summary>
    private static RgbaImage Strokes(int size, Color color, float width, params (float X0, float Y0, float X1, float Y1)[] lines) =>
        GlyphCache.Get($"strokes{size}{color}{width}{string.Join(';', lines)}", () =>
        {
            var image = new RgbaImage(size, size);
            foreach (var (x0, y0, x1, y1) in lines)
            {
                var a = new Vector2(x0, y0) * size;
                var b = new Vector2(x1, y1) * size;
                Doodles.Stamp(image, p => Segment(p, a, b) - (size * width), color);
            }
            return image;
        });
}

/*
 * Draws the tool bar's own icons in code, as square images of the asked size. Each public method
 * goes through GlyphCache under a key of glyph name, size and colour, so whatever changes the
 * picture has to be in the key. Shapes are given as fractions of the size with y running down, and
 * stroke widths scale with it; Undo and Redo share Arrow, one being the mirror of the other.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Widgets;

using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing.Tools;

/// <summary>The tool bar's glyphs: eraser, paint bucket, undo and redo arrows, in the round-capped stroke of the other icons.</summary>
public static class ToolGlyphs
{
    /// <summary>A tilted block with its band, resting on a line.</summary>
    public static RgbaImage Eraser(int size, Color color) => GlyphCache.Get($"eraser{size}{color}", () =>
    {
        var image = new RgbaImage(size, size);
        var w = size * 0.055f;
        // The first corner is repeated at the end to close the outline.
        Glyphs.Polyline(image, color, w, size, (0.22f, 0.6f), (0.52f, 0.3f), (0.78f, 0.56f), (0.48f, 0.86f), (0.22f, 0.6f));
        // The band joins the midpoints of two opposite edges, so it has to move with the corners.
        Glyphs.Polyline(image, color, w, size, (0.37f, 0.45f), (0.63f, 0.71f));
        Glyphs.Polyline(image, color, w * 0.8f, size, (0.56f, 0.86f), (0.84f, 0.86f));
        return image;
    });

    /// <summary>A tipped bucket with a drop falling from its lip.</summary>
    public static RgbaImage Bucket(int size, Color color) => GlyphCache.Get($"bucket{size}{color}", () =>
    {
        var image = new RgbaImage(size, size);
        var s = (float)size;
        var w = s * 0.055f;
        Glyphs.Polyline(image, color, w, size, (0.2f, 0.46f), (0.46f, 0.2f), (0.76f, 0.5f), (0.5f, 0.76f), (0.2f, 0.46f));
        Glyphs.Polyline(image, color, w, size, (0.33f, 0.33f), (0.24f, 0.24f));
        // Stamp works in pixels, unlike Polyline, so the fractions are scaled here: at size 60 the
        // drop's centre is (49.2, 44.4).
        var drop = new Vector2(0.82f, 0.74f) * s;
        // The shape is a signed distance, negative inside: a disc of radius 4.8 at size 60.
        Doodles.Stamp(image, p => Vector2.Distance(p, drop) - (s * 0.08f), color);
        Doodles.Stamp(image, p => Glyphs.Segment(p, drop, new Vector2(0.8f, 0.56f) * s) - (s * 0.035f), color);
        return image;
    });

    /// <summary>An arrow bending back over the top to the left.</summary>
    public static RgbaImage Undo(int size, Color color) => GlyphCache.Get($"undo{size}{color}", () => Arrow(size, color, mirrored: false));

    public static RgbaImage Redo(int size, Color color) => GlyphCache.Get($"redo{size}{color}", () => Arrow(size, color, mirrored: true));

    private static RgbaImage Arrow(int size, Color color, bool mirrored)
    {
        var image = new RgbaImage(size, size);
        var w = size * 0.06f;
        var points = new List<(float X, float Y)>();
        // Runs from the left end over the top and down the right side to just past the bottom;
        // subtracting the sine puts 90 degrees at the top, (0.52, 0.31).
        for (var a = 180; a >= -70; a -= 10)
        {
            var rad = a * MathF.PI / 180;
            points.Add((0.52f + (0.25f * MathF.Cos(rad)), 0.56f - (0.25f * MathF.Sin(rad))));
        }
        // Extends the left end straight down a little, and must come before the tip is read from
        // points[0].
        points.Insert(0, (0.27f, 0.6f));
        var tip = points[0];
        (float, float)[] head = [(tip.X - 0.13f, tip.Y - 0.13f), tip, (tip.X + 0.13f, tip.Y - 0.13f)];
        if (mirrored)
        {
            // Flips x about the middle, taking the tip from 0.27 to 0.73; shaft and head must both
            // flip to stay joined.
            points = [.. points.Select(p => (1 - p.X, p.Y))];
            head = [.. head.Select(p => (1 - p.Item1, p.Item2))];
        }
        Glyphs.Polyline(image, color, w, size, [.. points]);
        Glyphs.Polyline(image, color, w, size, head);
        return image;
    }
}

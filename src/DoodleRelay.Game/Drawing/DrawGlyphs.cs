using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Drawing;

/// <summary>The draw panel's own icon glyphs, drawn as thick round-capped strokes like the others.</summary>
public static class DrawGlyphs
{
    /// <summary>A bin: lid with its handle, a tapering body with two ribs.</summary>
    public static RgbaImage Trash(int size, Color color) => GlyphCache.Get($"trash{size}{color}", () =>
    {
        var s = (float)size;
        var w = s * 0.055f;
        var image = new RgbaImage(size, size);
        Glyphs.Polyline(image, color, w, s, (0.22f, 0.3f), (0.78f, 0.3f));
        Glyphs.Polyline(image, color, w, s, (0.41f, 0.3f), (0.41f, 0.19f), (0.59f, 0.19f), (0.59f, 0.3f));
        Glyphs.Polyline(image, color, w, s, (0.3f, 0.4f), (0.35f, 0.83f), (0.65f, 0.83f), (0.7f, 0.4f));
        Glyphs.Polyline(image, color, w * 0.8f, s, (0.44f, 0.5f), (0.455f, 0.72f));
        Glyphs.Polyline(image, color, w * 0.8f, s, (0.56f, 0.5f), (0.545f, 0.72f));
        return image;
    });
}

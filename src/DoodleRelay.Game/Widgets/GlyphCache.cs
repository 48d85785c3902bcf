using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Widgets;

/// <summary>Every drawn glyph is made once per size and colour; the makers share one store, keyed by the glyph's name.</summary>
public static class GlyphCache
{
    private static readonly Dictionary<string, RgbaImage> Made = [];

    public static RgbaImage Get(string key, Func<RgbaImage> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (!Made.TryGetValue(key, out var image))
        {
            Made[key] = image = make();
        }
        return image;
    }
}

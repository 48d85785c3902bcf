using System.Numerics;

namespace DoodleRelay.Engine.Fonts;

/// <summary>Measures and breaks text; the layout step and the renderer share it.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, FontAsset font, bool bold, float size);

    float LineHeight(FontAsset font, bool bold, float size);

    /// <summary>Whether the font can draw the character (missing glyphs would show as spaces).</summary>
    bool HasGlyph(FontAsset font, bool bold, int codePoint);
}

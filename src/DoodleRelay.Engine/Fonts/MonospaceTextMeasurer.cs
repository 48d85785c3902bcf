using System.Globalization;
using System.Numerics;

namespace DoodleRelay.Engine.Fonts;

/// <summary>
/// Headless measurer: every character half the font size wide (CJK a full size), lines 1.2
/// sizes tall. Deterministic, for tests and tools that have no fonts loaded.
/// </summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, FontAsset font, bool bold, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0f;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var ch = ((string)e.Current)[0];
            width += ch > '\u2E80' ? size : size * 0.5f;
        }
        return new Vector2(width, LineHeight(font, bold, size));
    }

    public float LineHeight(FontAsset font, bool bold, float size) => size * 1.2f;

    public bool HasGlyph(FontAsset font, bool bold, int codePoint) => true;
}

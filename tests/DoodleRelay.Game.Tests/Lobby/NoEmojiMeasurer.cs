using System.Numerics;
using DoodleRelay.Engine.Fonts;

namespace DoodleRelay.Game.Tests.Lobby;

/// <summary>The headless measurer with fonts that, like the bundled ones, have no pictographs or emoji modifiers.</summary>
internal sealed class NoEmojiMeasurer : ITextMeasurer
{
    private readonly MonospaceTextMeasurer inner = new();

    public Vector2 Measure(string text, FontAsset font, bool bold, float size) => inner.Measure(text, font, bold, size);

    public float LineHeight(FontAsset font, bool bold, float size) => inner.LineHeight(font, bold, size);

    public bool HasGlyph(FontAsset font, bool bold, int codePoint) => codePoint is < 0x1F000 and not 0xFE0F;
}

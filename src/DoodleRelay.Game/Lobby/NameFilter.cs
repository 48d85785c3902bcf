using System.Globalization;
using System.Text;
using DoodleRelay.Engine.Fonts;

namespace DoodleRelay.Game.Lobby;

/// <summary>
/// Keeps of a typed or pasted name only what the bundled fonts can draw, in both weights (names
/// show regular in the lobby and bold on the tabs). A character without a glyph would show as a
/// blank, so it goes, and the marks and joiners that hung on it go with it.
/// </summary>
public static class NameFilter
{
    public static string KeepDrawable(string text, ITextMeasurer measurer, FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        var kept = new StringBuilder(text.Length);
        // Marks and joiners belong to the character before them; without it they would land on
        // another one, or on nothing.
        var baseKept = false;
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            if (char.IsSurrogate(text[i]) && !char.IsSurrogatePair(text, i))
            {
                // Half a pair is no character at all.
                continue;
            }
            var rune = Rune.GetRuneAt(text, i);
            var drawable = !Rune.IsControl(rune) && measurer.HasGlyph(font, false, rune.Value) && measurer.HasGlyph(font, true, rune.Value);
            if (isDependent(rune))
            {
                if (drawable && baseKept)
                {
                    kept.Append(rune.ToString());
                }
                continue;
            }
            baseKept = drawable;
            if (drawable)
            {
                kept.Append(rune.ToString());
            }
        }
        return kept.ToString();
    }

    private static bool isDependent(Rune rune) => Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;
}

using System.Globalization;
using System.Text;

namespace DoodleRelay.Game.Chat;

/// <summary>
/// What a received text may look like on screen. Other clients are not ours: a text may be far
/// longer than the input allows, be hundreds of lines, or carry control and direction marks.
/// </summary>
public static class ChatText
{
    /// <summary>Characters the input field takes; longer received texts are cut to it.</summary>
    public const int MaxLength = 100;

    /// <summary>Line breaks kept in one message; the rest become spaces.</summary>
    public const int MaxLines = 6;

    public const string Ellipsis = "…";

    /// <summary>The text as a message bubble shows it, and whether anything had to be changed.</summary>
    public static string ForDisplay(string? text, out bool changed)
    {
        var source = text ?? "";
        var builder = new StringBuilder(source.Length);
        var breaks = 0;
        foreach (var rune in source.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r')
            {
                if (rune.Value == '\n')
                {
                    builder.Append(++breaks < MaxLines ? '\n' : ' ');
                }
                continue;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                // Tabs read as spaces; direction overrides and other invisible marks go.
                if (rune.Value == '\t')
                {
                    builder.Append(' ');
                }
                continue;
            }
            builder.Append(rune.ToString());
        }
        var clean = builder.ToString().Trim();
        var info = new StringInfo(clean);
        if (info.LengthInTextElements > MaxLength)
        {
            clean = info.SubstringByTextElements(0, MaxLength) + Ellipsis;
        }
        // Line ends written as CR LF and surrounding spaces are not worth a word in the log.
        changed = clean != source.Replace("\r\n", "\n", StringComparison.Ordinal).Trim();
        return clean;
    }
}

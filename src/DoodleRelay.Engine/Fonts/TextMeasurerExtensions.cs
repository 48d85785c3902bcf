namespace DoodleRelay.Engine.Fonts;

public static class TextMeasurerExtensions
{
    /// <summary>
    /// Breaks text into lines no wider than maxWidth: at spaces for spaced scripts, between any
    /// two characters for CJK, never inside a run joined by no-break spaces unless it alone is too wide.
    /// </summary>
    public static List<TextLine> BreakLines(this ITextMeasurer m, string text, FontAsset font, bool bold, float size, float? maxWidth)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<TextLine>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (maxWidth is null)
            {
                lines.Add(new TextLine(paragraph, m.Measure(paragraph, font, bold, size).X));
                continue;
            }
            BreakParagraph(m, paragraph, font, bold, size, maxWidth.Value, lines);
        }
        return lines;
    }

    private static void BreakParagraph(ITextMeasurer m, string paragraph, FontAsset font, bool bold, float size, float maxWidth, List<TextLine> lines)
    {
        var tokens = Tokenize(paragraph);
        var current = "";
        foreach (var token in tokens)
        {
            var candidate = current + token;
            if (current.Length == 0 || m.Measure(candidate.TrimEnd(), font, bold, size).X <= maxWidth)
            {
                current = candidate;
            }
            else
            {
                Emit(m, current, font, bold, size, lines);
                current = token.TrimStart(' ');
            }
            // A single token wider than the line (the first one of a paragraph too) is split by characters.
            while (current.Length > 1 && m.Measure(current.TrimEnd(), font, bold, size).X > maxWidth)
            {
                var fit = 1;
                while (fit < current.Length && m.Measure(current[..(fit + 1)], font, bold, size).X <= maxWidth)
                {
                    fit++;
                }
                if (char.IsHighSurrogate(current[fit - 1]) && fit < current.Length)
                {
                    fit++;
                }
                Emit(m, current[..fit], font, bold, size, lines);
                current = current[fit..];
            }
        }
        Emit(m, current, font, bold, size, lines);
    }

    private static void Emit(ITextMeasurer m, string line, FontAsset font, bool bold, float size, List<TextLine> lines)
    {
        var trimmed = line.TrimEnd(' ');
        lines.Add(new TextLine(trimmed, m.Measure(trimmed, font, bold, size).X));
    }

    /// <summary>Splits into breakable units: words with their trailing spaces, single CJK characters.</summary>
    internal static List<string> Tokenize(string s)
    {
        var tokens = new List<string>();
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (IsCjk(c))
            {
                // Closing punctuation stays with the character before it, an opening bracket with the one after it.
                if (sb.Length > 0 && !IsNoBreakBefore(c) && !IsNoBreakAfter(sb[^1]))
                {
                    tokens.Add(sb.ToString());
                    sb.Clear();
                }
                sb.Append(c);
                continue;
            }
            if (c == ' ')
            {
                sb.Append(c);
                if (i + 1 < s.Length && s[i + 1] != ' ')
                {
                    tokens.Add(sb.ToString());
                    sb.Clear();
                }
                continue;
            }
            if (sb.Length > 0 && IsCjk(sb[^1]) && !IsNoBreakBefore(c) && !IsNoBreakAfter(sb[^1]))
            {
                tokens.Add(sb.ToString());
                sb.Clear();
            }
            sb.Append(c);
        }
        if (sb.Length > 0)
        {
            tokens.Add(sb.ToString());
        }
        return tokens;
    }

    private static bool IsCjk(char c) =>
        c is (>= '\u3000' and <= '\u9FFF') or (>= '\uAC00' and <= '\uD7AF') or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFFEF');

    private static bool IsNoBreakAfter(char c) => "（「『【〔〈《(".Contains(c, StringComparison.Ordinal);

    private static bool IsNoBreakBefore(char c) => "、。，．！？）」』】〕〉》ー…・：；!?,.)".Contains(c, StringComparison.Ordinal);
}

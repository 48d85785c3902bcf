using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Fonts;

namespace DoodleRelay.Engine.Ui;

/// <summary>Text inside the rectangle: font, size, colour, alignment, wrapping, an optional outline.</summary>
public sealed class Label : Graphic, ILayoutElement
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    public FontAsset Font { get; set; } = FontAsset.Default;

    public bool Bold { get; set; }

    public float FontSize { get; set; } = 48;

    /// <summary>Smallest size the text may shrink to so that it fits its rectangle; 0 never shrinks.</summary>
    public float MinFontSize { get; set; }

    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>A one-line text still too wide at its smallest size ends in "…" instead of running out of its rectangle; the text itself is kept.</summary>
    public bool Ellipsis { get; set; }

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    protected internal override Nodes.Component CopyLook() => CopyGraphic(new Label
    {
        Text = Text,
        Font = Font,
        Bold = Bold,
        FontSize = FontSize,
        MinFontSize = MinFontSize,
        HorizontalAlign = HorizontalAlign,
        VerticalAlign = VerticalAlign,
        Wrap = Wrap,
        LineSpacing = LineSpacing,
        Ellipsis = Ellipsis,
        OutlineWidth = OutlineWidth,
        OutlineColor = OutlineColor,
    });

    /// <summary>Lines and size as drawn last layout; the renderer reads these.</summary>
    public IReadOnlyList<TextLine> Lines { get; private set; } = [];

    public float AppliedFontSize { get; private set; }

    public float AppliedLineHeight { get; private set; }

    private (string Text, Vector2 Size, float FontSize, bool Bold, FontAsset Font, bool Wrap, float MinFontSize, float LineSpacing, bool Ellipsis, ITextMeasurer? Measurer) arranged;

    /// <summary>
    /// Breaks the text for the current rectangle; called by the layout step, cheap when nothing changed.
    /// A text that may shrink shrinks before it breaks a word; only a word too wide even at the smallest size breaks.
    /// </summary>
    internal void Arrange(ITextMeasurer m)
    {
        var size = Node.Rect.Size;
        var key = (Text, size, FontSize, Bold, Font, Wrap, MinFontSize, LineSpacing, Ellipsis, (ITextMeasurer?)m);
        if (key == arranged)
        {
            return;
        }
        arranged = key;
        var fontSize = FontSize;
        while (true)
        {
            var lines = m.BreakLines(Text, Font, Bold, fontSize, Wrap ? size.X : null);
            var lineHeight = m.LineHeight(Font, Bold, fontSize) * LineSpacing;
            var fits = (lines.Count * lineHeight <= size.Y + 0.5f) && lines.TrueForAll(l => l.Width <= size.X + 0.5f);
            var canShrink = MinFontSize > 0 && fontSize > MinFontSize;
            if (fits && canShrink && Wrap)
            {
                fits = WordsFit(m, fontSize, size.X);
            }
            if (fits || !canShrink)
            {
                if (Ellipsis && !Wrap && lines.Count == 1 && lines[0].Width > size.X + 0.5f)
                {
                    lines = [Elide(m, lines[0].Text, fontSize, size.X)];
                }
                Lines = lines;
                AppliedFontSize = fontSize;
                AppliedLineHeight = lineHeight;
                return;
            }
            fontSize = MathF.Max(MinFontSize, fontSize - 2);
        }
    }

    // A word too wide even at the smallest size breaks anyway, so it is no reason to shrink.
    private bool WordsFit(ITextMeasurer m, float fontSize, float width)
    {
        foreach (var token in TextMeasurerExtensions.Tokenize(Text.Replace('\n', ' ').Replace('\r', ' ')))
        {
            var word = token.Trim();
            if (word.Length > 0 && m.Measure(word, Font, Bold, fontSize).X > width + 0.5f && m.Measure(word, Font, Bold, MinFontSize).X <= width + 0.5f)
            {
                return false;
            }
        }
        return true;
    }

    private TextLine Elide(ITextMeasurer m, string line, float fontSize, float width)
    {
        const string mark = "\u2026";
        var end = line.Length;
        while (end > 0)
        {
            end--;
            if (end > 0 && char.IsLowSurrogate(line[end]))
            {
                end--;
            }
            var candidate = line[..end].TrimEnd() + mark;
            var w = m.Measure(candidate, Font, Bold, fontSize).X;
            if (w <= width + 0.5f || end == 0)
            {
                return new TextLine(candidate, w);
            }
        }
        return new TextLine(mark, m.Measure(mark, Font, Bold, fontSize).X);
    }

    private (string Text, float? Width, float FontSize, bool Bold, FontAsset Font, bool Wrap, float LineSpacing, float Outline, ITextMeasurer? Measurer) preferredKey;
    private Vector2 preferred;

    public Vector2 GetPreferredSize(ITextMeasurer m, float? width)
    {
        ArgumentNullException.ThrowIfNull(m);
        // Layout asks every frame; measure again only when something that affects the size changed.
        var key = (Text, Wrap ? width : null, FontSize, Bold, Font, Wrap, LineSpacing, OutlineWidth, (ITextMeasurer?)m);
        if (key == preferredKey)
        {
            return preferred;
        }
        var lines = m.BreakLines(Text, Font, Bold, FontSize, Wrap ? width : null);
        var lineHeight = m.LineHeight(Font, Bold, FontSize) * LineSpacing;
        var w = 0f;
        foreach (var line in lines)
        {
            w = MathF.Max(w, line.Width);
        }
        preferredKey = key;
        preferred = new Vector2(w + (OutlineWidth * 2), (Math.Max(1, lines.Count) * lineHeight) + (OutlineWidth * 2));
        return preferred;
    }
}

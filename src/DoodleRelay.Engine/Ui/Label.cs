using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Fonts;

namespace DoodleRelay.Engine.Ui;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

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
        OutlineWidth = OutlineWidth,
        OutlineColor = OutlineColor,
    });

    /// <summary>Lines and size as drawn last layout; the renderer reads these.</summary>
    public IReadOnlyList<TextLine> Lines { get; private set; } = [];

    public float AppliedFontSize { get; private set; }

    public float AppliedLineHeight { get; private set; }

    private (string Text, Vector2 Size, float FontSize, bool Bold, FontAsset Font, bool Wrap, float MinFontSize, float LineSpacing, ITextMeasurer? Measurer) arranged;

    /// <summary>Breaks the text for the current rectangle; called by the layout step, cheap when nothing changed.</summary>
    internal void Arrange(ITextMeasurer m)
    {
        var size = Node.Rect.Size;
        var key = (Text, size, FontSize, Bold, Font, Wrap, MinFontSize, LineSpacing, (ITextMeasurer?)m);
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
            if (fits || MinFontSize <= 0 || fontSize <= MinFontSize)
            {
                Lines = lines;
                AppliedFontSize = fontSize;
                AppliedLineHeight = lineHeight;
                return;
            }
            fontSize = MathF.Max(MinFontSize, fontSize - 2);
        }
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

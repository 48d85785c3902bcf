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

    /// <summary>Lines and size as drawn last layout; the renderer reads these.</summary>
    public IReadOnlyList<TextLine> Lines { get; private set; } = [];

    public float AppliedFontSize { get; private set; }

    public float AppliedLineHeight { get; private set; }

    private string layoutKey = "";

    /// <summary>Breaks the text for the current rectangle; called by the layout step.</summary>
    internal void Arrange(ITextMeasurer m)
    {
        var size = Node.Rect.Size;
        var key = $"{Text}\u0001{size.X}\u0001{size.Y}\u0001{FontSize}\u0001{Bold}\u0001{Font.Key}\u0001{Wrap}\u0001{MinFontSize}\u0001{LineSpacing}";
        if (key == layoutKey)
        {
            return;
        }
        layoutKey = key;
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

    public Vector2 GetPreferredSize(ITextMeasurer m, float? width)
    {
        ArgumentNullException.ThrowIfNull(m);
        var lines = m.BreakLines(Text, Font, Bold, FontSize, Wrap ? width : null);
        var lineHeight = m.LineHeight(Font, Bold, FontSize) * LineSpacing;
        var w = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        return new Vector2(w + (OutlineWidth * 2), (Math.Max(1, lines.Count) * lineHeight) + (OutlineWidth * 2));
    }
}

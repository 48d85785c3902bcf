/*
 * Holds fixed sizes that LayoutUtility puts ahead of measured content, axis by axis.
 */
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>Fixed preferred size for layout groups, or out of their layout altogether.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public float? PreferredWidth { get; set; }

    public float? PreferredHeight { get; set; }

    public bool IgnoreLayout { get; set; }

    protected internal override Component CopyLook() => new LayoutElement { PreferredWidth = PreferredWidth, PreferredHeight = PreferredHeight, IgnoreLayout = IgnoreLayout };

    /// <summary>
    /// LayoutUtility reads the two properties directly and skips this method; here an unset axis
    /// falls back to the current rectangle.
    /// </summary>
    public System.Numerics.Vector2 GetPreferredSize(Fonts.ITextMeasurer measurer, float? width) =>
        new(PreferredWidth ?? Node.Rect.Width, PreferredHeight ?? Node.Rect.Height);
}

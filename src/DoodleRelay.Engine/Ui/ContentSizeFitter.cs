/*
 * Resizes its node on the chosen axes by rewriting SizeDelta from the size LayoutUtility reports.
 * LayoutEngine calls Apply just before computing the node's rectangle, so the result counts in the
 * same pass.
 */
using System.Numerics;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>Sizes its node to what the node's text or layout group prefers.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    protected internal override Component CopyLook() => new ContentSizeFitter { HorizontalFit = HorizontalFit, VerticalFit = VerticalFit };

    internal void Apply(Vector2 parentSize, ITextMeasurer measurer)
    {
        var node = Node;
        var span = parentSize * (node.AnchorMax - node.AnchorMin);
        var width = HorizontalFit == FitMode.Unconstrained ? span.X + node.SizeDelta.X : (float?)null;
        var preferred = LayoutUtility.GetPreferredSize(node, measurer, width);
        var delta = node.SizeDelta;
        if (HorizontalFit == FitMode.PreferredSize)
        {
            // The anchor span is added to SizeDelta again by layout, so it is taken off here:
            // preferred 300 over a span of 200 stores 100.
            delta.X = preferred.X - span.X;
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            delta.Y = preferred.Y - span.Y;
        }
        node.SizeDelta = delta;
    }
}

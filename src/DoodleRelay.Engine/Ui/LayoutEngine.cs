using System.Numerics;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>
/// Top-down layout of a tree: fitters size a node from its content, the node's rectangle and
/// matrix follow from its parent, groups place the children, then the children are laid out.
/// Opacity, clipping and pointer blocking are carried down on the way.
/// </summary>
public static class LayoutEngine
{
    public static void LayoutRoot(Node root, Vector2 canvasSize, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.ComputeLayout(canvasSize, Vector2.Zero, Matrix3x2.Identity);
        root.EffectiveAlpha = 1f;
        root.ClipRect = null;
        root.BlocksRaycastsInHierarchy = true;
        root.InteractableInHierarchy = true;
        ApplyGroup(root);
        LayoutChildren(root, measurer);
    }

    /// <summary>Lays out one subtree again from its parent's last layout, for code that needs sizes at once.</summary>
    public static void LayoutSubtree(Node node, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Parent is not { } parent)
        {
            LayoutRoot(node, node.Rect.Size, measurer);
            return;
        }
        LayoutChild(parent, node, measurer);
    }

    private static void LayoutChildren(Node node, ITextMeasurer measurer)
    {
        if (node.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            group.Arrange(measurer);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy)
            {
                LayoutChild(node, child, measurer);
            }
        }
    }

    private static void LayoutChild(Node parent, Node child, ITextMeasurer measurer)
    {
        var parentSize = parent.Rect.Size;
        if (child.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter)
        {
            fitter.Apply(parentSize, measurer);
        }
        child.ComputeLayout(parentSize, parent.Pivot, parent.WorldMatrix);
        child.EffectiveAlpha = parent.EffectiveAlpha;
        child.BlocksRaycastsInHierarchy = parent.BlocksRaycastsInHierarchy;
        child.InteractableInHierarchy = parent.InteractableInHierarchy;
        child.ClipRect = parent.ClipRect;
        if (parent.GetComponent<RectMask>() is { Enabled: true })
        {
            var bounds = parent.CanvasBounds;
            child.ClipRect = parent.ClipRect is { } outer ? outer.Intersect(bounds) : bounds;
        }
        ApplyGroup(child);
        var components = child.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Label { Enabled: true } label)
            {
                label.Arrange(measurer);
            }
        }
        LayoutChildren(child, measurer);
    }

    private static void ApplyGroup(Node node)
    {
        if (node.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            node.EffectiveAlpha *= Math.Clamp(group.Alpha, 0f, 1f);
            node.BlocksRaycastsInHierarchy &= group.BlocksRaycasts;
            node.InteractableInHierarchy &= group.Interactable;
        }
    }
}

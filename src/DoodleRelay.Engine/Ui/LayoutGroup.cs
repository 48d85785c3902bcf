/*
 * Measures the children that take part and lines them up along the axis chosen by Vertical.
 * GetPreferredSize only adds sizes up, for fitters and outer groups, while Arrange also writes
 * anchors, size and position into each child. LayoutEngine calls Arrange once this node's
 * rectangle is known and before it lays out the children, which then compute their rectangles from
 * what Place wrote.
 */
using System.Numerics;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>Stacks active children along one axis with padding and spacing.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    public Thickness Padding { get; set; }

    public float Spacing { get; set; }

    /// <summary>Where the children sit across the axis and where the block sits along it (0 start, 0.5 centre, 1 end).</summary>
    public Vector2 ChildAlignment { get; set; } = new(0.5f, 0f);

    public bool ControlChildWidth { get; set; } = true;

    public bool ControlChildHeight { get; set; } = true;

    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    protected abstract bool Vertical { get; }

    public Vector2 GetPreferredSize(ITextMeasurer measurer, float? width)
    {
        var inner = width.HasValue ? width.Value - Padding.Horizontal : (float?)null;
        var count = 0;
        var sum = 0f;
        var max = 0f;
        foreach (var child in Node.Children)
        {
            if (!LayoutUtility.TakesPart(child))
            {
                continue;
            }
            var s = ChildSize(child, measurer, inner);
            count++;
            sum += Vertical ? s.Y : s.X;
            max = MathF.Max(max, Vertical ? s.X : s.Y);
        }
        // The clamp keeps an empty group from subtracting one spacing, leaving just its padding.
        var gaps = Math.Max(0, count - 1) * Spacing;
        return Vertical
            ? new Vector2(max + Padding.Horizontal, sum + gaps + Padding.Vertical)
            : new Vector2(sum + gaps + Padding.Horizontal, max + Padding.Vertical);
    }

    /// <summary>Places the children inside this node's current rectangle; called by the layout step.</summary>
    internal void Arrange(ITextMeasurer measurer)
    {
        var rect = Node.Rect;
        var innerW = rect.Width - Padding.Horizontal;
        var innerH = rect.Height - Padding.Vertical;
        children.Clear();
        sizes.Clear();
        var used = 0f;
        foreach (var child in Node.Children)
        {
            if (LayoutUtility.TakesPart(child))
            {
                // A horizontal group passes null because each child's share of the width is not
                // known yet; a vertical one offers its inner width so text can wrap.
                var s = ChildSize(child, measurer, Vertical ? innerW : null);
                children.Add(child);
                sizes.Add(s);
                used += Vertical ? s.Y : s.X;
            }
        }
        if (children.Count == 0)
        {
            return;
        }
        var along = Vertical ? innerH : innerW;
        used += (children.Count - 1) * Spacing;
        // Expansion along the axis works only if the group also controls that axis.
        var expand = Vertical ? ChildForceExpandHeight && ControlChildHeight : ChildForceExpandWidth && ControlChildWidth;
        // Free space is split evenly: two children of 100 with spacing 20 use 220 of 300, so each
        // grows by 40. Children that already overflow get nothing and are not shrunk.
        var extra = expand && used < along ? (along - used) / children.Count : 0;
        // Without expansion the whole block is shifted by the alignment: 80 free at 0.5 starts it
        // at 40.
        var cursor = expand ? 0 : (along - used) * (Vertical ? ChildAlignment.Y : ChildAlignment.X);
        // Overflow makes the free space negative; the clamp keeps the first child at the padding
        // and lets the block run out at the far end.
        cursor = MathF.Max(0, cursor);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = sizes[i];
            if (Vertical)
            {
                size.Y += extra;
                if (ChildForceExpandWidth && ControlChildWidth)
                {
                    size.X = innerW;
                }
                var x = Padding.Left + ((innerW - size.X) * ChildAlignment.X);
                Place(child, new Vector2(x, Padding.Top + cursor), size);
                cursor += size.Y + Spacing;
            }
            else
            {
                size.X += extra;
                if (ChildForceExpandHeight && ControlChildHeight)
                {
                    size.Y = innerH;
                }
                var y = Padding.Top + ((innerH - size.Y) * ChildAlignment.Y);
                Place(child, new Vector2(Padding.Left + cursor, y), size);
                cursor += size.X + Spacing;
            }
        }
    }

    // Reused every layout so arranging allocates nothing.
    private readonly List<Node> children = [];
    /// <summary>
    /// Parallel to children: the same index holds that child's measured size, so both lists must be
    /// cleared and filled together.
    /// </summary>
    private readonly List<Vector2> sizes = [];

    private Vector2 ChildSize(Node child, ITextMeasurer measurer, float? innerWidth)
    {
        var current = child.SizeDelta;
        var wantsWidth = ControlChildWidth;
        // A child whose width is not controlled is measured at its current width, so the height of
        // wrapped text matches the width it keeps. Otherwise the width stays null or becomes the
        // inner width, which the next line also uses as fallback.
        var width = wantsWidth && ChildForceExpandWidth && Vertical ? innerWidth : (wantsWidth ? null : current.X);
        var preferred = LayoutUtility.GetPreferredSize(child, measurer, width ?? innerWidth);
        return new Vector2(ControlChildWidth ? preferred.X : current.X, ControlChildHeight ? preferred.Y : current.Y);
    }

    protected T CopySettings<T>(T copy)
        where T : LayoutGroup
    {
        ArgumentNullException.ThrowIfNull(copy);
        copy.Padding = Padding;
        copy.Spacing = Spacing;
        copy.ChildAlignment = ChildAlignment;
        copy.ControlChildWidth = ControlChildWidth;
        copy.ControlChildHeight = ControlChildHeight;
        copy.ChildForceExpandWidth = ChildForceExpandWidth;
        copy.ChildForceExpandHeight = ChildForceExpandHeight;
        return copy;
    }

    /// <summary>
    /// Both anchors collapse onto the parent's top-left corner, so SizeDelta becomes the child's
    /// real size. The position is that of the pivot: top-left (10, 20), size (100, 40) and pivot
    /// (0.5, 0.5) give (60, 40).
    /// </summary>
    private static void Place(Node child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + (size * child.Pivot);
    }
}

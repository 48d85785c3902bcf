/*
 * Tells layout groups and fitters how large a node would like to be and which children a group
 * arranges.
 */
using System.Numerics;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

public static class LayoutUtility
{
    /// <summary>
    /// The size a node would like: a <see cref="LayoutElement"/>'s fixed values first, then its
    /// text or layout group, then its current size.
    /// </summary>
    public static Vector2 GetPreferredSize(Node node, ITextMeasurer measurer, float? width)
    {
        ArgumentNullException.ThrowIfNull(node);
        var fixedElement = node.GetComponent<LayoutElement>();
        Vector2 content = node.Rect.Size;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // The first enabled element decides and later ones are not asked. LayoutElement is
            // passed over because its values are merged per axis at the end: a fixed width of 200
            // over content of 90 by 30 gives 200 by 30.
            if (c is ILayoutElement element and not LayoutElement && !c.IsDestroyed && c.Enabled)
            {
                content = element.GetPreferredSize(measurer, fixedElement?.PreferredWidth ?? width);
                break;
            }
        }
        // A zero rectangle, as before a first layout, says nothing useful, so SizeDelta is used.
        if (content == node.Rect.Size && node.Rect.Size == Vector2.Zero)
        {
            content = node.SizeDelta;
        }
        return new Vector2(fixedElement?.PreferredWidth ?? content.X, fixedElement?.PreferredHeight ?? content.Y);
    }

    internal static bool TakesPart(Node child) =>
        child.ActiveSelf && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true };
}

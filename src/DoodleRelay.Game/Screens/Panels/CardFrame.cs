using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Screens.Panels;

/// <summary>The frame a drawing sits in on a turn's card: the drawing card's and the answer page's alike.</summary>
public static class CardFrame
{
    public const float Radius = 24;

    /// <summary>
    /// From the card's edge to the canvas: the outline and a little more, so the square canvas's
    /// corners stay inside the rounded inner edge (the canvas is white like the card, so the
    /// margin does not show).
    /// </summary>
    public const float CanvasInset = 12;

    /// <summary>Makes the node the card's inside, where the canvas goes.</summary>
    public static Node Inset(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Stretch();
        node.SizeDelta = new Vector2(-2 * CanvasInset, -2 * CanvasInset);
        return node;
    }
}

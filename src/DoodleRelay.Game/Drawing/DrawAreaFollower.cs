using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// Keeps its node over another node's rectangle, for canvases that must stay live (replicas keep
/// replaying while the draw panel is hidden) yet land exactly where the drawing card is.
/// </summary>
/// <remarks>
/// It copies the target's placement from the last layout whenever the target is on screen; while
/// the target is hidden its last placement stands, so the node should start at the same spot.
/// </remarks>
public sealed class DrawAreaFollower : Component
{
    public Node target = null!;

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    /// <summary>Takes the target's rectangle as laid out last.</summary>
    public void Follow()
    {
        var parent = Node.Parent;
        if (parent is null || target is not { ActiveInHierarchy: true } || target.Rect.Width <= 0 || target.Rect.Height <= 0)
        {
            return;
        }
        var bounds = target.CanvasBounds;
        var topLeft = parent.CanvasToLocal(bounds.Position);
        var bottomRight = parent.CanvasToLocal(new Vector2(bounds.Right, bounds.Bottom));
        // Anchored at the parent's pivot with the pivot at the top-left, the anchored position is that corner itself.
        Node.AnchorMin = parent.Pivot;
        Node.AnchorMax = parent.Pivot;
        Node.Pivot = Vector2.Zero;
        Node.AnchoredPosition = topLeft;
        Node.SizeDelta = bottomRight - topLeft;
    }
}

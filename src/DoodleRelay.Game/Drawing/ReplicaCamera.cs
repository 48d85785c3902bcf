using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// The off-screen view of one replica canvas. Replicas sit on render layers the main view does
/// not draw; this names the layers the replica lives on (which are also the layers its canvas
/// takes replayed input on) and the size pictures through it are taken at.
/// </summary>
public sealed class ReplicaCamera : Component
{
    /// <summary>One bit per render layer seen.</summary>
    public int cullingMask;

    /// <summary>Window pixels of the picture, the screen's size when the camera was made.</summary>
    public Vector2 targetSize;

    /// <summary>A template for cameras that see the given layers.</summary>
    public static Func<Node> Template(int cullingMask) => () =>
    {
        var node = new Node("OtherDrawingCamera");
        node.AddComponent(new ReplicaCamera { cullingMask = cullingMask });
        return node;
    };
}

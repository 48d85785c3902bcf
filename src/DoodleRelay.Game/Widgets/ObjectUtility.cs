using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Widgets;

public static class ObjectUtility
{
    public static void DestroyAllChildren(Node obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var child in obj.Children.ToArray())
        {
            child.Destroy();
        }
    }

    /// <summary>The point in canvas space under the rectangle's own position (its pivot); the canvas is the world here.</summary>
    public static Vector3 ConvertToWorldPosFromUiPos(Node rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var p = rect.LocalToCanvas(Vector2.Zero);
        return new Vector3(p, 0);
    }

    public static T AddComponent<T>(Node obj)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }
}

using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Lobby.Matching;

/// <summary>The faces in the children's slots hop one after another, so a waiting screen never looks frozen.</summary>
public sealed class WaitingFaces : Component
{
    public float height = 28;
    public float period = 1.2f;
    private float clock;

    protected override void Update()
    {
        clock = (clock + Loop.DeltaTime) % period;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Each child hops in its own slice of the period and rests the rest of the time.
            var t = (clock / period) - (i / (float)(children.Count + 1));
            t -= MathF.Floor(t);
            var hop = t < 0.3f ? MathF.Sin(t / 0.3f * MathF.PI) : 0;
            // The slot belongs to the layout; its first child is the part that hops.
            if (children[i].Children.Count == 0)
            {
                continue;
            }
            var child = children[i].Children[0];
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, -hop * height);
        }
    }
}

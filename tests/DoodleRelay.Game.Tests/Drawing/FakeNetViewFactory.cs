using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>Stands in for the room service: makes the local player's view under a given node and records the request.</summary>
internal sealed class FakeNetViewFactory : IDrawingNetViewFactory
{
    public Node Parent { get; set; } = null!;

    public List<(string Template, Vector3 Position, byte Group)> Requests { get; } = [];

    public FakeNetView? Made { get; private set; }

    public IDrawingNetView Instantiate(string templateName, Vector3 position, byte group)
    {
        Requests.Add((templateName, position, group));
        return Made = FakeNetView.Create(Parent, "MyNetView");
    }
}

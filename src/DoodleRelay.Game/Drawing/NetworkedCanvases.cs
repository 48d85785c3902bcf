using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Online.Network;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// The canvases of an online game as networked objects of the room: the local player's is made
/// through the room service, which copies it to every other client; the others' are the room's.
/// </summary>
public sealed class NetworkedCanvases : Component, IDrawingNetViewFactory
{
    /// <summary>Lets the room service make a player's canvas on this client, in the lobby too (a seat taken back brings the room's canvases).</summary>
    public static void RegisterTemplate(NetworkObjects objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        objects.RegisterTemplate(DrawingManager.DrawingNetViewTemplate, DrawingNetView.Build);
    }

    private static RoomBridge Bridge => RoomBridge.Instance ?? throw new InvalidOperationException("Networked canvases need the room adapter");

    public IDrawingNetView Instantiate(string templateName, Vector3 position, byte group)
    {
        if (Bridge.Objects.Instantiate(templateName, position, group)?.Node.GetComponent<DrawingNetView>() is { } view)
        {
            return view;
        }
        // Out of the room nothing streams, but the player still gets a canvas to draw on.
        Logger.LogError("The canvas {Template} is not networked: the room service could not make it", templateName);
        var node = DrawingNetView.Build();
        Node.Scene!.Add(node);
        return node.GetComponent<DrawingNetView>()!;
    }

    public IEnumerable<IDrawingNetView> ExistingViews =>
        Bridge.Objects.RoomViews.Where(v => v.OwnerNumber != Bridge.GetLocalNumber()).Select(v => v.Node.GetComponent<DrawingNetView>()).OfType<IDrawingNetView>().ToList();
}

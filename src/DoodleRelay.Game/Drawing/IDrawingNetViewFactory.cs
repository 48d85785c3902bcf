using System.Numerics;

namespace DoodleRelay.Game.Drawing;

/// <summary>Creates the local player's networked canvas through the room service, which then copies it to every other client.</summary>
public interface IDrawingNetViewFactory
{
    /// <param name="templateName">the networked template, "DrawingNetView" for a canvas</param>
    /// <param name="position">where the object starts, before the manager places it</param>
    /// <param name="group">the room service's interest group</param>
    IDrawingNetView Instantiate(string templateName, Vector3 position, byte group);

    /// <summary>The other players' canvases the room already holds, so that a game screen opened late lists them before their next tick.</summary>
    IEnumerable<IDrawingNetView> ExistingViews => [];
}

using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// A player's canvas as the stroke stream carries it between devices: the owner's view records
/// his input, every other device's copy replays it into a replica canvas.
/// </summary>
/// <remarks>
/// Keep the canvas on its own child of <see cref="Node"/>: the drawing manager moves the owner's
/// canvas node into the drawing card, where it is switched off with the drawing page, while the
/// view's own node has to keep running to stream. Replicas stay whole under the manager's
/// replica parent.
/// </remarks>
public interface IDrawingNetView
{
    /// <summary>The networked object; the manager parents it and sets its render layer.</summary>
    Node Node { get; }

    /// <summary>The canvas this view streams (owner) or replays into (replica).</summary>
    Brushpad paint { get; }

    /// <summary>Clears the canvas and sends the clear with the next recorded event.</summary>
    void ClearDrawing();

    /// <summary>A new image of the canvas as it is now.</summary>
    RgbaImage GetTexture();

    /// <summary>The owner's player number as the room knows it, or -1 before anything told.</summary>
    int OwnerId => -1;

    /// <summary>The strokes of this canvas drawn at that turn that the room kept (a client that came back gets them), oldest first.</summary>
    IReadOnlyList<DrawingNetView.KeptTick> KeptOf(int turn) => [];

    /// <summary>Forgets the kept strokes of turns before that one.</summary>
    void ForgetKeptBefore(int turn)
    {
    }

    /// <summary>The game has shown what the room kept: later strokes are painted live only.</summary>
    void StopKeeping()
    {
    }
}

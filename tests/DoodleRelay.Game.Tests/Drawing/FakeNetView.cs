using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>A streamed canvas without the stream: the view's node with the canvas on a child, counting the clears it would send.</summary>
internal sealed class FakeNetView : Component, IDrawingNetView
{
    public Brushpad paint { get; init; } = null!;

    public int StreamedClears { get; private set; }

    public static FakeNetView Create(Node parent, string name)
    {
        var node = parent.CreateChild(name).Stretch();
        var pad = node.CreateChild("Canvas").AddComponent(PenSettings.CreateBrushpad());
        return node.AddComponent(new FakeNetView { paint = pad });
    }

    public void ClearDrawing()
    {
        paint.ClearImage();
        StreamedClears++;
    }

    public RgbaImage GetTexture() => paint.GetCanvasAsTexture();
}

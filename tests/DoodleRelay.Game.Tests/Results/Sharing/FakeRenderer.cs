using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Tests.Results.Sharing;

/// <summary>Stands in for the window's renderer: a known picture, and a record of what was asked.</summary>
internal sealed class FakeRenderer : ISubtreeRenderer
{
    public List<(Node Node, int Width, int Layer)> Renders { get; } = [];

    public int Captures { get; private set; }

    /// <summary>Runs as a picture is taken, to look at the screen at that moment.</summary>
    public Action? DuringRender { get; set; }

    public static RgbaImage Pattern(int width, int height)
    {
        var image = new RgbaImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                image.SetPixel(x, y, (byte)(x * 20), (byte)(y * 30), (byte)(x + y), (byte)(255 - x));
            }
        }
        return image;
    }

    public RgbaImage Render(Node node, int pixelWidth, int layer = 0)
    {
        Renders.Add((node, pixelWidth, layer));
        DuringRender?.Invoke();
        return Pattern(7, 5);
    }

    public RgbaImage CaptureScreen()
    {
        Captures++;
        return Pattern(4, 3);
    }
}

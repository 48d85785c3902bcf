using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Images;

/// <summary>Renders a node and its children, as laid out, into a new image (sharing, screenshots).</summary>
public interface ISubtreeRenderer
{
    /// <param name="node">the subtree; drawn from its canvas bounds</param>
    /// <param name="pixelWidth">width of the picture; the height follows the node's aspect</param>
    /// <param name="layer">the render layer to draw (0 is the main view)</param>
    RgbaImage Render(Node node, int pixelWidth, int layer = 0);

    /// <summary>The whole window as it was last drawn.</summary>
    RgbaImage CaptureScreen();
}

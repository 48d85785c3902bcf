using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Results.Sharing;

/// <summary>Takes one picture of the screen's size through its view and hands it on.</summary>
public sealed class Screenshot : Component
{
    /// <summary>The view's root: what is drawn on <see cref="cameraLayer"/> under it; the whole window as drawn when not set.</summary>
    public Node? screenshotCamera;

    public int cameraLayer;

    /// <summary>The window's renderer unless another is given.</summary>
    public ISubtreeRenderer? renderer;

    /// <summary>Unless isManualDestory, the picture's pixels are cleared once action returns, so nobody keeps using it.</summary>
    public void captureScreen(Action<RgbaImage> action, bool isManualDestory)
    {
        ArgumentNullException.ThrowIfNull(action);
        var view = renderer ?? Loop.Platform.SubtreeRenderer ?? throw new InvalidOperationException("There is no renderer to take the picture with");
        // The screen at the canvas's own resolution: as sharp as the game is laid out, whatever the window.
        var picture = screenshotCamera is { } camera
            ? view.Render(camera, Math.Max(1, (int)MathF.Round(camera.CanvasBounds.Width)), cameraLayer)
            : view.CaptureScreen();
        action(picture);
        if (!isManualDestory)
        {
            Array.Clear(picture.Pixels);
            picture.MarkChanged();
        }
    }
}

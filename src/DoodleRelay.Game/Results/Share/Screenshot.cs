using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Results;

/// <summary>Takes one picture of the window through the renderer and hands it on.</summary>
public sealed class Screenshot(ISubtreeRenderer renderer)
{
    private readonly ISubtreeRenderer renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

    /// <summary>Unless isManualDestory, the picture's pixels are cleared once action returns, so nobody keeps using it.</summary>
    public void captureScreen(Action<RgbaImage> action, bool isManualDestory)
    {
        ArgumentNullException.ThrowIfNull(action);
        var picture = renderer.CaptureScreen();
        action(picture);
        if (!isManualDestory)
        {
            Array.Clear(picture.Pixels);
            picture.MarkChanged();
        }
    }
}

using System.Numerics;

namespace DoodleRelay.Engine.Core;

/// <summary>
/// Maps window pixels to canvas units: the design area always fits and the extra space
/// extends the canvas in one direction.
/// </summary>
public sealed class Canvas
{
    public static readonly Vector2 DesignSize = new(1242, 2208);

    public Vector2 ScreenSize { get; private set; } = DesignSize;

    /// <summary>Canvas units per window pixel.</summary>
    public float Factor { get; private set; } = 1f;

    public Vector2 Size => ScreenSize * Factor;

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        ScreenSize = new Vector2(width, height);
        Factor = MathF.Max(DesignSize.X / width, DesignSize.Y / height);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen * Factor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas / Factor;
}

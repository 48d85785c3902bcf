namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>
/// The one pen every canvas of the game uses. Only touches travel between devices, so a replica
/// repaints a drawing the way its owner saw it only if both canvases share these settings.
/// </summary>
public static class PenSettings
{
    /// <summary>Side of the drawing card in canvas units.</summary>
    public const int DrawAreaSize = 1200;

    /// <summary>Canvas units per canvas pixel: the card shows the canvas three times enlarged.</summary>
    public const int ImageSizeRate = 3;

    public const int CanvasWidth = DrawAreaSize / ImageSizeRate;

    public const int CanvasHeight = DrawAreaSize / ImageSizeRate;

    /// <summary>
    /// Brush radius in canvas pixels: a 10-pixel stroke, 30 units on the card, bold enough to read
    /// when the result cards show the drawing at a third of its size.
    /// </summary>
    public const int BrushRadius = 5;

    /// <summary>Every layer: the canvas takes input on whatever layer its owner puts it.</summary>
    public const int PaintLayers = ~0;

    public static readonly Color32 Ink = new(0x2B, 0x2D, 0x42, 0xFF);

    public static readonly Color32 Paper = Color32.White;

    /// <summary>A canvas with the game's pen, to be added to its node.</summary>
    public static Brushpad CreateBrushpad()
    {
        var pad = new Brushpad();
        Configure(pad);
        return pad;
    }

    /// <summary>Applies the pen. The resolution takes effect when the canvas starts, so call it before adding the canvas to its node.</summary>
    public static void Configure(Brushpad pad)
    {
        ArgumentNullException.ThrowIfNull(pad);
        pad.enableTouch = true;
        pad.overrideResolution = true;
        pad.overrideWidth = CanvasWidth;
        pad.overrideHeight = CanvasHeight;
        pad.resolutionScaler = 1f;
        pad.paintLayerMask = PaintLayers;
        pad.clearColor = Paper;
        pad.drawMode = DrawMode.Default;
        pad.useAdditiveColors = false;
        pad.connectBrushStokes = true;
        // Small brush: stamping every point of a segment costs little and leaves no scalloped edge.
        pad.hiQualityBrush = true;
        pad.SetBrushSize(BrushRadius);
        pad.SetPaintColor(Ink);
    }
}

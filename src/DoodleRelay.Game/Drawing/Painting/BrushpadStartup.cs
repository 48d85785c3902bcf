/*
 * Run works in a fixed order on fields of the shared Brushpad: settings are corrected first, then
 * the derived brush numbers, the scaled size adjustment and the per-finger arrays are written. The
 * node is stretched only when createCanvasMesh is set. CanvasSize reads the corrected settings and
 * the scaled adjustment last, and its result goes to CreateBuffer.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>
/// Start-up of a canvas: checks the settings (reporting and switching off what cannot work),
/// derives the brush values, places the rectangle and fixes the canvas size once.
/// </summary>
internal sealed class BrushpadStartup(Brushpad pad, ILogger log, Canvas screen)
{
    private const int MaxOverride = 8192;
    private const int MaxSize = 4096;
    private const int MinSize = 4;

    /// <summary>
    /// Call once per pad: canvasSizeAdjust is multiplied in place, so a second run would scale it
    /// again.
    /// </summary>
    public void Run()
    {
        Validate();
        // A brushSize of 5 gives 10, 25 and 100 for these three values.
        pad.brushSizeX1 = pad.brushSize * 2;
        pad.brushSizeXbrushSize = pad.brushSize * pad.brushSize;
        pad.brushSizeX4 = 4 * pad.brushSizeXbrushSize;
        pad.brushAlphaStrengthVal = 255f / pad.brushAlphaStrength;
        // Works out as paint alpha × brushAlphaStrength / 255, so the division above must come
        // first.
        pad.alphaLerpVal = pad.paintColor.A / pad.brushAlphaStrengthVal;
        // The adjustment is given for a 480-pixel-high screen.
        pad.canvasSizeAdjust *= pad.scaleAdjust * screen.ScreenSize.Y / 480f;
        pad.pixelUVs = new Vector2[Brushpad.MaxFingers];
        pad.pixelUVOlds = new Vector2[Brushpad.MaxFingers];
        pad.wentOutsideFinger = new bool[Brushpad.MaxFingers];
        if (pad.createCanvasMesh)
        {
            CoverParent();
        }
        var (width, height) = CanvasSize();
        pad.CreateBuffer(width, height);
    }

    private void Validate()
    {
        if (pad.overrideResolution)
        {
            // A rejected side becomes 1 here, which CanvasSize then raises to MinSize: -5 ends as
            // 4.
            if (pad.overrideWidth is < 0 or > MaxOverride)
            {
                log.LogWarning("Invalid overrideWidth:{OverrideWidth}", pad.overrideWidth);
                pad.overrideWidth = 1;
            }
            if (pad.overrideHeight is < 0 or > MaxOverride)
            {
                log.LogWarning("Invalid overrideHeight:{OverrideHeight}", pad.overrideHeight);
                pad.overrideHeight = 1;
            }
            if (pad.resolutionScaler != 1f)
            {
                log.LogWarning("Cannot use resolutionScaler with OverrideResolution, setting resolutionScaler to default (1)");
                pad.resolutionScaler = 1f;
            }
        }
        if (pad.hideUIWhilePainting && pad.userInterface is null)
        {
            log.LogWarning("hideUIWhilePainting is set but there is no userInterface to hide, switching it off");
            pad.hideUIWhilePainting = false;
        }
        if (pad.paintLayerMask == 0)
        {
            log.LogWarning("paintLayerMask is empty: the canvas takes no input");
        }
    }

    // A screen-sized canvas: the node covers its parent, widened and shifted by the adjustment.
    private void CoverParent()
    {
        var node = pad.Node;
        node.Stretch();
        // Run has already scaled the adjustment to the screen height; here it is converted to
        // canvas units for the node.
        var adjust = screen.ScreenToCanvas(pad.canvasSizeAdjust);
        node.SizeDelta = new Vector2(adjust.X, 0);
        node.AnchoredPosition = new Vector2(adjust.X / 2, -adjust.Y);
    }

    private (int Width, int Height) CanvasSize()
    {
        if (pad.overrideResolution)
        {
            // Validate lets sides up to 8192 through, so 5000 gets here, is logged and becomes
            // 4096.
            if (pad.overrideWidth is < 0 or > MaxSize || pad.overrideHeight is < 0 or > MaxSize)
            {
                log.LogError("overrideWidth or overrideWidth is invalid - clamping to 4 or 4096");
            }
            return (Math.Clamp(pad.overrideWidth, MinSize, MaxSize), Math.Clamp(pad.overrideHeight, MinSize, MaxSize));
        }
        // The cast drops the fraction, and the adjustment is added unscaled by resolutionScaler:
        // 800 × 0.5 + 10 gives 410.
        var width = (int)((screen.ScreenSize.X * pad.resolutionScaler) + pad.canvasSizeAdjust.X);
        var height = (int)((screen.ScreenSize.Y * pad.resolutionScaler) + pad.canvasSizeAdjust.Y);
        // A negative adjustment can push a side to zero or below; one pixel is the floor.
        return (Math.Max(1, width), Math.Max(1, height));
    }
}

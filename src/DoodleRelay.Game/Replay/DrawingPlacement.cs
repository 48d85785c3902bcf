/*
 * Scales a drawing into a square below the band, using source column and row tables that the
 * constructor works out once for repeated draws. Background must run before Draw, since it
 * repaints the whole frame while Draw writes only the square.
 */
using System.Runtime.InteropServices;
using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Replay;

/// <summary>Where a drawing sits on an animation frame: under its band, scaled to the frame's width (nearest pixel, so a stroke keeps its colour).</summary>
internal sealed class DrawingPlacement
{
    private static readonly uint Paper = Drawing.Painting.PenSettings.Paper.Packed;

    private readonly RgbaImage? band;
    private readonly int[] sourceX;
    private readonly int[] sourceY;
    private readonly int top;

    public DrawingPlacement(int drawingWidth, int drawingHeight, int width, int height, RgbaImage? band)
    {
        // A band of another width, or one that leaves no row free, is ignored and the drawing
        // starts at the top.
        this.band = band is { } b && b.Width == width && b.Height < height ? b : null;
        top = this.band?.Height ?? 0;
        // A 400×300 frame with a 40-high band gives a side of 260, and Draw then leaves 70 pixels
        // on the left.
        var side = Math.Min(width, height - top);
        sourceX = new int[side];
        sourceY = new int[side];
        for (var i = 0; i < side; i++)
        {
            // Samples at pixel centres: 2 columns spread over 4 give 0, 0, 1, 1. Min keeps a
            // rounded-up result inside the drawing.
            sourceX[i] = Math.Min(drawingWidth - 1, (int)((i + 0.5f) * drawingWidth / side));
            sourceY[i] = Math.Min(drawingHeight - 1, (int)((i + 0.5f) * drawingHeight / side));
        }
    }

    /// <summary>Paper all over, then the band: what stays while the drawing changes.</summary>
    public void Background(RgbaImage frame)
    {
        MemoryMarshal.Cast<byte, uint>(frame.Pixels.AsSpan()).Fill(Paper);
        band?.Pixels.CopyTo(frame.Pixels.AsSpan());
    }

    /// <summary>
    /// Both images must have the sizes given to the constructor, as the tables hold positions for
    /// those only.
    /// </summary>
    public void Draw(RgbaImage drawing, RgbaImage frame)
    {
        var from = MemoryMarshal.Cast<byte, uint>(drawing.Pixels.AsSpan());
        var to = MemoryMarshal.Cast<byte, uint>(frame.Pixels.AsSpan());
        var left = (frame.Width - sourceX.Length) / 2;
        for (var y = 0; y < sourceY.Length; y++)
        {
            var row = from.Slice(sourceY[y] * drawing.Width, drawing.Width);
            var target = to.Slice(((top + y) * frame.Width) + left, sourceX.Length);
            for (var x = 0; x < target.Length; x++)
            {
                target[x] = row[sourceX[x]];
            }
        }
    }
}

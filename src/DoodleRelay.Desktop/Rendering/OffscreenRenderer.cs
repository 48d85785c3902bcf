/*
 * Draws nodes through the given NodeRenderer into a temporary render target and returns the pixels
 * as an image. CaptureScreen redraws the loop's current draw list at back buffer size, while
 * Render collects one subtree and scales it to the requested width; both end in RenderList.
 * ReadBackBuffer draws nothing and copies the existing pixels. Each result passes through
 * Unpremultiply, because drawing leaves premultiplied colour and engine images hold straight
 * alpha.
 */
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace DoodleRelay.Desktop.Rendering;

/// <summary>Draws the laid-out tree, or one subtree of it, into a picture off screen, and reads back what the window shows.</summary>
internal sealed class OffscreenRenderer(GraphicsDevice device, NodeRenderer renderer, Func<GameLoop> loop) : ISubtreeRenderer
{
    public RgbaImage CaptureScreen()
    {
        var pp = device.PresentationParameters;
        var current = loop();
        // Factor counts canvas units per pixel here, so its inverse maps to the target: with
        // factor 2, x = 1600 lands on 800.
        return RenderList(current.DrawList, pp.BackBufferWidth, pp.BackBufferHeight, Matrix3x2.CreateScale(1f / current.Canvas.Factor), Palette.Paper);
    }

    public RgbaImage Render(Node node, int pixelWidth, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(node);
        var bounds = node.CanvasBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || pixelWidth <= 0)
        {
            throw new ArgumentException($"Node {node.Name} has no area to render");
        }
        // Keeps the node's proportions, with at least one row: 300 × 200 at width 150 gives 100.
        var pixelHeight = Math.Max(1, (int)Math.Round(pixelWidth * bounds.Height / bounds.Width));
        var queue = new RenderQueue();
        queue.Collect(node, layer);
        var list = new List<Node>();
        queue.Flush(list);
        // Moves the node's corner to the origin first, so the scale does not shift it.
        var transform = Matrix3x2.CreateTranslation(-bounds.X, -bounds.Y) * Matrix3x2.CreateScale(pixelWidth / bounds.Width);
        return RenderList(list, pixelWidth, pixelHeight, transform, null);
    }

    /// <summary>The back buffer as the last frame left it.</summary>
    public RgbaImage ReadBackBuffer()
    {
        var pp = device.PresentationParameters;
        var data = new byte[pp.BackBufferWidth * pp.BackBufferHeight * 4];
        device.GetBackBufferData(data);
        Unpremultiply(data);
        return new RgbaImage(pp.BackBufferWidth, pp.BackBufferHeight, data);
    }

    public static Microsoft.Xna.Framework.Color Xna(Engine.Core.Color c) => new(c.R, c.G, c.B, c.A);

    private RgbaImage RenderList(IReadOnlyList<Node> list, int width, int height, Matrix3x2 transform, Engine.Core.Color? background)
    {
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        var previous = device.GetRenderTargets();
        device.SetRenderTarget(target);
        device.Clear(background is { } bg ? Xna(bg) : Microsoft.Xna.Framework.Color.Transparent);
        renderer.Draw(list, transform, new Rectangle(0, 0, width, height));
        // Unbinds the target before its pixels are read and restores what the caller was drawing
        // into.
        device.SetRenderTargets(previous);
        var data = new byte[width * height * 4];
        target.GetData(data);
        Unpremultiply(data);
        return new RgbaImage(width, height, data);
    }

    private static void Unpremultiply(byte[] data)
    {
        for (var i = 0; i < data.Length; i += 4)
        {
            // Alpha 0 has no colour to recover and would divide by zero; 255 needs no change.
            // Otherwise 64 at alpha 128 becomes 127.
            var a = data[i + 3];
            if (a is 0 or 255)
            {
                continue;
            }
            data[i] = (byte)Math.Min(255, data[i] * 255 / a);
            data[i + 1] = (byte)Math.Min(255, data[i + 1] * 255 / a);
            data[i + 2] = (byte)Math.Min(255, data[i + 2] * 255 / a);
        }
    }
}

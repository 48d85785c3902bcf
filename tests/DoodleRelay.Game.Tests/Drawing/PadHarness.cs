using System.Numerics;
using System.Text;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.TestSupport;
using R3;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>
/// A headless scene with one canvas of a few pixels, each pixel 10 canvas units wide, its
/// top-left corner at (100, 200). Counts the canvas's events and reads its pixels.
/// </summary>
internal sealed class PadHarness : IDisposable
{
    public const float Cell = 10f;
    public static readonly Vector2 Origin = new(100, 200);

    public PadHarness(int width = 40, int height = 30, Action<Brushpad>? configure = null)
    {
        Host = new TestHost();
        Host.LoadScene("Paint", s =>
        {
            var node = s.Root.AddChild(new Node("Pad").Place(Vector2.Zero, Origin, new Vector2(width, height) * Cell, Vector2.Zero));
            var pad = new Brushpad
            {
                enableTouch = true,
                createCanvasMesh = false,
                overrideResolution = true,
                overrideWidth = width,
                overrideHeight = height,
                brushSize = 1,
                hiQualityBrush = true,
                paintColor = Ink,
            };
            configure?.Invoke(pad);
            Pad = node.AddComponent(pad);
        });
        Pad.OnUpdateTexture.Subscribe(_ => Uploads++);
        Pad.OnDraw.Subscribe(p => Draws.Add(p));
    }

    public static Color32 Ink { get; } = new(10, 20, 30, 255);

    public TestHost Host { get; }

    public Brushpad Pad { get; private set; } = null!;

    public int Uploads { get; private set; }

    public List<Vector2> Draws { get; } = [];

    /// <summary>Window point over the centre of a canvas pixel.</summary>
    public Vector2 ScreenAt(float px, float py) => Host.CanvasToScreen(CanvasAt(px, py));

    /// <summary>Canvas point over the centre of a canvas pixel, wherever the node sits.</summary>
    public Vector2 CanvasAt(float px, float py)
    {
        var node = Pad.Node;
        var local = node.Rect.Position + new Vector2((px + 0.5f) / Pad.texWidth * node.Rect.Width, (py + 0.5f) / Pad.texHeight * node.Rect.Height);
        return node.LocalToCanvas(local);
    }

    public TouchDetail Touch(int finger, TouchPhase phase, float px, float py, bool overUi = false) =>
        new(finger, (int)phase, new Vector3(ScreenAt(px, py), 0), overUi);

    /// <summary>Replays one frame with the given touches.</summary>
    public void Replay(params TouchDetail[] touches) => Pad.TouchPaintCustom(touches.Length, touches, false);

    /// <summary>Replays one finger's stroke through the given pixels: began, moves, ended.</summary>
    public void Stroke(int finger, params (float X, float Y)[] points)
    {
        for (var i = 0; i < points.Length; i++)
        {
            Replay(Touch(finger, i == 0 ? TouchPhase.Began : TouchPhase.Moved, points[i].X, points[i].Y));
        }
        Replay(Touch(finger, TouchPhase.Ended, points[^1].X, points[^1].Y));
        Replay();
    }

    /// <summary>What a horizontal radius 1 stroke from x0 to x1 on row y paints: each point and its left and upper neighbours.</summary>
    public static HashSet<(int, int)> Row(int x0, int x1, int y)
    {
        var set = new HashSet<(int, int)>();
        for (var x = x0; x <= x1; x++)
        {
            set.Add((x, y));
            set.Add((x - 1, y));
            set.Add((x, y - 1));
        }
        return set;
    }

    /// <summary>Pixels that differ from the clear colour.</summary>
    public HashSet<(int X, int Y)> Painted() => PaintedIn(Pad.pixels!, Pad.texWidth, Pad.texHeight, Pad.clearColor);

    public static HashSet<(int X, int Y)> PaintedIn(byte[] pixels, int width, int height, Color32 clear)
    {
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                if (pixels[i] != clear.R || pixels[i + 1] != clear.G || pixels[i + 2] != clear.B || pixels[i + 3] != clear.A)
                {
                    set.Add((x, y));
                }
            }
        }
        return set;
    }

    /// <summary>The painted pixels as rows of '#' and '.', top row first, joined by '/'.</summary>
    public string Picture()
    {
        var painted = Painted();
        var text = new StringBuilder();
        for (var y = 0; y < Pad.texHeight; y++)
        {
            if (y > 0)
            {
                text.Append('/');
            }
            for (var x = 0; x < Pad.texWidth; x++)
            {
                text.Append(painted.Contains((x, y)) ? '#' : '.');
            }
        }
        return text.ToString();
    }

    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y) => Pad.drawingTexture!.GetPixel(x, y);

    public void Dispose() => Host.Dispose();
}

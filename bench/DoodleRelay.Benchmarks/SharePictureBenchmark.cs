using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// The main-thread work of sharing a result: the still copy of a panel's tree, and the PNG of a
/// picture at the canvas's size (1242 x 2208) that looks like a result screen.
/// </summary>
[MemoryDiagnoser]
public class SharePictureBenchmark
{
    private Node panel = null!;
    private RgbaImage picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A panel as big as the result screen's: 20 cards of 24 nodes with images and labels.
        panel = new Node("Panel").Stretch();
        panel.AddComponent(new Image { Color = Color.White });
        for (var c = 0; c < 20; c++)
        {
            var card = panel.CreateChild("Card" + c).Place(Vector2.Zero, new Vector2(40, 100 * c), new Vector2(560, 380), Vector2.Zero);
            card.AddComponent(new Image { Sprite = Shapes.RoundedRect(24, Color.White, Color.Black, 6) });
            for (var i = 0; i < 23; i++)
            {
                card.CreateChild("Part" + i).AddComponent(new Label { Text = "hot spring", FontSize = 40 });
            }
        }

        // Paper with dots, white cards with ink outlines and text-like strokes.
        picture = new RgbaImage(1242, 2208);
        picture.Fill(Color.FromHex("#FFF6E5"));
        var rng = new Random(3);
        for (var y = 24; y < picture.Height; y += 48)
        {
            for (var x = 24; x < picture.Width; x += 48)
            {
                picture.SetPixel(x, y, 230, 220, 200, 255);
            }
        }
        for (var c = 0; c < 8; c++)
        {
            int x0 = 60 + (c % 2 * 580), y0 = 470 + (c / 2 * 420);
            for (var y = y0; y < y0 + 380; y++)
            {
                for (var x = x0; x < x0 + 540; x++)
                {
                    var edge = x < x0 + 6 || x >= x0 + 534 || y < y0 + 6 || y >= y0 + 374;
                    var ink = !edge && y % 60 < 30 && rng.Next(4) == 0;
                    var v = (byte)(edge || ink ? 43 : 255);
                    picture.SetPixel(x, y, v, v, (byte)(edge || ink ? 66 : 255), 255);
                }
            }
        }
    }

    [Benchmark]
    public Node CopyPanel()
    {
        var copy = panel.CopyLook();
        copy.Destroy();
        return copy;
    }

    [Benchmark]
    public byte[] EncodePicture() => picture.EncodePng();
}

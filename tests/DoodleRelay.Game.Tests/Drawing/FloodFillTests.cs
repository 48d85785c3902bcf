using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>The scanline fill on small pictures drawn as text: '.' paper, '#' ink, 'g' a light grey, 'w' nearly paper.</summary>
public sealed class FloodFillTests
{
    private const uint Paper = 0xFFFFFFFF;
    private const uint Fill = 0xFF0000FF;

    private static readonly Dictionary<char, uint> Colours = new()
    {
        ['.'] = Paper,
        ['#'] = 0xFF422D2B,
        ['g'] = Color32Of(0xB8, 0xBB, 0xC6),
        ['w'] = Color32Of(0xF0, 0xEE, 0xE8),
        ['*'] = Fill,
    };

    private static uint Color32Of(byte r, byte g, byte b) => new Color32(r, g, b, 255).Packed;

    private static (uint[] Pixels, int Width, int Height) Parse(string picture)
    {
        var rows = picture.Split('/');
        var pixels = rows.SelectMany(r => r.Select(c => Colours[c])).ToArray();
        return (pixels, rows[0].Length, rows.Length);
    }

    private static string Show(uint[] pixels, int width)
    {
        var names = Colours.ToDictionary(p => p.Value, p => p.Key);
        return string.Join('/', pixels.Chunk(width).Select(r => new string([.. r.Select(p => names[p])])));
    }

    [Theory]
    // The whole paper.
    [InlineData(".../.../...", 1, 1, "***/***/***")]
    // A ring stops it, inside and out.
    [InlineData("...../.###./.#.#./.###./.....", 2, 2, "...../.###./.#*#./.###./.....")]
    [InlineData("...../.###./.#.#./.###./.....", 0, 0, "*****/*###*/*#.#*/*###*/*****")]
    // Four-connected: a diagonal line holds, the corner pixels touch only across it.
    [InlineData("#.../.#../..#./...#", 3, 0, "#***/.#**/..#*/...#")]
    // The soft edge of a stroke, nearly paper, is taken in; the light grey is a line of its own.
    [InlineData("..w../.ggg./.g.g./.ggg.", 0, 0, "*****/*ggg*/*g.g*/*ggg*")]
    // Filling ink on ink changes one run only where it is joined.
    [InlineData("##./..#", 0, 0, "**./..#")]
    public void Fills_the_touched_region_only(string picture, int x, int y, string expected)
    {
        var (pixels, width, height) = Parse(picture);

        new FloodFill().Fill(pixels, width, height, x, y, Fill, ToolPalette.FillTolerance);

        Assert.Equal(expected, Show(pixels, width));
    }

    [Theory]
    [InlineData(1, Fill)]
    [InlineData(2, Fill)]
    [InlineData(3, 0xFFF8F8F8)]
    public void On_a_scribbled_picture_it_fills_what_a_pixel_by_pixel_search_finds(int seed, uint colour)
    {
        // Blobs of ink, grey, near-paper and the fill colour itself on paper.
        var random = new Random(seed);
        const int width = 61, height = 47;
        var palette = new[] { Colours['#'], Colours['g'], Colours['w'], Fill, Colours['w'] };
        var pixels = Enumerable.Repeat(Paper, width * height).ToArray();
        for (var i = 0; i < 400; i++)
        {
            pixels[random.Next(pixels.Length)] = palette[random.Next(palette.Length)];
        }
        var expected = (uint[])pixels.Clone();
        var reached = new HashSet<int>();
        var queue = new Queue<int>([(20 * width) + 30]);
        var start = pixels[(20 * width) + 30];
        while (queue.TryDequeue(out var i))
        {
            if (!reached.Add(i))
            {
                continue;
            }
            expected[i] = colour;
            var (x, y) = (i % width, i / width);
            foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
            {
                if (nx >= 0 && ny >= 0 && nx < width && ny < height && FloodFill.IsClose(pixels[(ny * width) + nx], start, ToolPalette.FillTolerance))
                {
                    queue.Enqueue((ny * width) + nx);
                }
            }
        }

        var filled = new FloodFill().Fill(pixels, width, height, 30, 20, colour, ToolPalette.FillTolerance);

        Assert.Equal(reached.Count, filled);
        Assert.Equal(expected, pixels);
    }

    [Fact]
    public void A_fill_in_the_colour_of_its_region_ends_and_one_off_the_picture_does_nothing()
    {
        var (pixels, width, height) = Parse(".../.#./...");
        var filler = new FloodFill();

        Assert.Equal(8, filler.Fill(pixels, width, height, 0, 0, Paper, ToolPalette.FillTolerance));
        Assert.Equal(0, filler.Fill(pixels, width, height, 3, 0, Fill, ToolPalette.FillTolerance));
        Assert.Equal(".../.#./...", Show(pixels, width));
    }
}

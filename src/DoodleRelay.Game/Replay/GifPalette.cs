using DoodleRelay.Game.Drawing.Tools;

namespace DoodleRelay.Game.Replay;

/// <summary>
/// The one colour table of every shared animation: the tool bar's colours first, so a drawing
/// keeps its exact colours, then a 6×6×6 cube and greys for the cards' text and its soft edges.
/// </summary>
public sealed class GifPalette
{
    public const int Size = 256;

    private readonly byte[] rgb = new byte[Size * 3];
    private readonly Dictionary<uint, byte> nearest = [];

    public GifPalette()
    {
        var n = 0;
        foreach (var c in ToolPalette.Colours)
        {
            put(n++, c.R, c.G, c.B);
        }
        for (var r = 0; r < 6; r++)
        {
            for (var g = 0; g < 6; g++)
            {
                for (var b = 0; b < 6; b++)
                {
                    put(n++, r * 51, g * 51, b * 51);
                }
            }
        }
        for (var i = 0; n < Size; i++)
        {
            var v = 8 + (i * 10);
            put(n++, v, v, v);
        }
    }

    /// <summary>Red, green, blue of each entry, as the file's colour table takes them.</summary>
    public ReadOnlySpan<byte> Table => rgb;

    /// <summary>The entry for a pixel (red in the low byte); worked out once per colour.</summary>
    public byte IndexOf(uint rgba)
    {
        var key = rgba | 0xFF000000u;
        if (nearest.TryGetValue(key, out var found))
        {
            return found;
        }
        int r = (int)(key & 0xFF), g = (int)((key >> 8) & 0xFF), b = (int)((key >> 16) & 0xFF);
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < Size; i++)
        {
            int dr = rgb[i * 3] - r, dg = rgb[(i * 3) + 1] - g, db = rgb[(i * 3) + 2] - b;
            var distance = (dr * dr * 3) + (dg * dg * 4) + (db * db * 2);
            if (distance < bestDistance)
            {
                (best, bestDistance) = (i, distance);
            }
        }
        nearest[key] = (byte)best;
        return (byte)best;
    }

    private void put(int index, int r, int g, int b)
    {
        rgb[index * 3] = (byte)r;
        rgb[(index * 3) + 1] = (byte)g;
        rgb[(index * 3) + 2] = (byte)b;
    }
}

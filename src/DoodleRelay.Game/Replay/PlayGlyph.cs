using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Replay;

/// <summary>The play mark: a right-pointing triangle with soft edges, a little right of centre so it looks centred.</summary>
public static class PlayGlyph
{
    public static RgbaImage Create(int size, Color color)
    {
        var image = new RgbaImage(size, size);
        const int Samples = 4;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inside = 0;
                for (var s = 0; s < Samples * Samples; s++)
                {
                    var u = (x + ((s % Samples) + 0.5f) / Samples) / size;
                    var v = (y + ((s / Samples) + 0.5f) / Samples) / size;
                    // Corners at (0.3, 0.2), (0.3, 0.8) and (0.8, 0.5).
                    if (u >= 0.3f && Math.Abs(v - 0.5f) <= (0.8f - u) * 0.6f)
                    {
                        inside++;
                    }
                }
                if (inside > 0)
                {
                    image.SetPixel(x, y, (byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), (byte)(color.A * 255 * inside / (Samples * Samples)));
                }
            }
        }
        return image;
    }
}

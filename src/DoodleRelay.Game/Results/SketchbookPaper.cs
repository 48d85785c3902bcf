using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Results;

/// <summary>Pictures of the slots laid on white paper: what a shared sketchbook's pages are drawn on.</summary>
public static class SketchbookPaper
{
    /// <summary>A picture centred on white paper of the given size, its see-through corners showing the paper.</summary>
    public static RgbaImage OnPaper(RgbaImage picture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var paper = new RgbaImage(width, height);
        paper.Pixels.AsSpan().Fill(0xFF);
        var top = (height - Math.Min(height, picture.Height)) / 2;
        var to = paper.Pixels;
        var from = picture.Pixels;
        for (var y = 0; y < Math.Min(height, picture.Height); y++)
        {
            for (var x = 0; x < Math.Min(width, picture.Width); x++)
            {
                var i = ((y * picture.Width) + x) * 4;
                var j = (((top + y) * width) + x) * 4;
                var a = from[i + 3];
                for (var c = 0; c < 3; c++)
                {
                    to[j + c] = (byte)(((from[i + c] * a) + (255 * (255 - a)) + 127) / 255);
                }
            }
        }
        return paper;
    }

    /// <summary>The band over the card, on paper of the page's size.</summary>
    public static RgbaImage Stack(RgbaImage band, RgbaImage card, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(band);
        var frame = new RgbaImage(width, height);
        frame.Pixels.AsSpan().Fill(0xFF);
        band.Pixels.CopyTo(frame.Pixels, 0);
        var body = OnPaper(card, width, height - band.Height);
        body.Pixels.CopyTo(frame.Pixels, band.Pixels.Length);
        return frame;
    }
}

/*
 * Builds each page in one reused buffer, then copies it into its slot in the strip. Drawing pages
 * go through DrawingPlacement, background first and drawing second; other pages copy their last
 * card, which must have the page's exact size.
 */
using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Replay;

/// <summary>A sketchbook as one tall still picture: every page as it ends (its band, the card or the finished drawing), top to bottom.</summary>
public static class ChainStrip
{
    public static RgbaImage Compose(IReadOnlyList<FilmPage> pages, int width, int pageHeight)
    {
        ArgumentNullException.ThrowIfNull(pages);
        if (pages.Count == 0 || width < 1 || pageHeight < 1)
        {
            throw new ArgumentException($"a strip of {pages.Count} pages of {width}×{pageHeight}", nameof(pages));
        }
        var strip = new RgbaImage(width, pageHeight * pages.Count);
        // Reuse leaves no trace of the page before, because both branches overwrite the whole
        // buffer.
        var page = new RgbaImage(width, pageHeight);
        var pageBytes = page.Pixels.Length;
        for (var i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            if (p.IsDrawing)
            {
                var place = new DrawingPlacement(p.Drawing!.Width, p.Drawing.Height, width, pageHeight, p.Band);
                place.Background(page);
                place.Draw(p.Drawing, page);
            }
            else
            {
                var last = p.Card.Count > 0 ? p.Card[^1] : throw new ArgumentException($"page {i} has nothing to show", nameof(pages));
                if (last.Width != width || last.Height != pageHeight)
                {
                    throw new ArgumentException($"a card of {last.Width}×{last.Height} in a strip of {width}×{pageHeight} pages", nameof(pages));
                }
                last.Pixels.CopyTo(page.Pixels, 0);
            }
            // Rows lie top to bottom without gaps, so page i starts at i * pageBytes: with 100×50
            // pages of 20000 bytes, page 2 starts at byte 40000.
            page.Pixels.CopyTo(strip.Pixels, i * pageBytes);
        }
        return strip;
    }
}

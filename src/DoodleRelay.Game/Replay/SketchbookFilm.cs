using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Replay;

/// <summary>
/// A sketchbook playing, as an animated GIF: the cards in turn, each drawing replayed at its pace
/// (at most six seconds) at 15 frames a second or fewer, looping, the last frame held three
/// seconds. Frames are made and compressed one at a time: only the last one is ever held.
/// Works on its own pictures only, so it runs off the main thread.
/// </summary>
public static class SketchbookFilm
{
    /// <summary>Hundredths of a second a frame: just under 15 frames a second.</summary>
    public const int FrameCentiseconds = 7;

    /// <summary>How long each card and each finished drawing stays.</summary>
    public const int PauseCentiseconds = 120;

    public const int HoldLastCentiseconds = 300;

    /// <summary>How many frames the pages make, for the progress shown while encoding.</summary>
    public static int FrameCount(IReadOnlyList<FilmPage> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        return pages.Sum(p => p.IsDrawing ? drawingFrames(p) : p.Card.Count);
    }

    public static byte[] Encode(IReadOnlyList<FilmPage> pages, int width, int height, Action<int, int>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var total = FrameCount(pages);
        if (total == 0)
        {
            throw new ArgumentException("a sketchbook animation without pages", nameof(pages));
        }
        var gif = new GifEncoder(width, height);
        var frame = new RgbaImage(width, height);
        var done = 0;
        void add(RgbaImage picture, int delay)
        {
            cancel.ThrowIfCancellationRequested();
            gif.Add(picture.Pixels, delay);
            progress?.Invoke(++done, total);
        }
        foreach (var page in pages)
        {
            if (!page.IsDrawing)
            {
                for (var i = 0; i < page.Card.Count; i++)
                {
                    var stage = page.Card[i];
                    if (stage.Width != width || stage.Height != height)
                    {
                        throw new ArgumentException($"a card of {stage.Width}×{stage.Height} in a {width}×{height} animation", nameof(pages));
                    }
                    add(stage, i == page.Card.Count - 1 ? PauseCentiseconds : FrameCentiseconds);
                }
                continue;
            }
            var replay = new DrawingReplay(page.Tape!, page.Drawing!);
            var place = new DrawingPlacement(page.Drawing!.Width, page.Drawing.Height, width, height, page.Band);
            place.Background(frame);
            // The last step of the replay is the finished drawing, which stays a while.
            for (var i = drawingFrames(page); i > 0; i--)
            {
                if (i > 1)
                {
                    replay.Advance(FrameCentiseconds / 100f);
                }
                else
                {
                    replay.Skip();
                }
                place.Draw(replay.Picture, frame);
                add(frame, i > 1 ? FrameCentiseconds : PauseCentiseconds);
            }
        }
        gif.HoldLast(HoldLastCentiseconds);
        return gif.Finish();
    }

    /// <summary>The frames a drawing's replay makes, the finished drawing included.</summary>
    public static int DrawingFrames(RgbaImage drawing)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        return Math.Max(1, (int)Math.Ceiling(new DrawingReplay(StrokeTape.Of(drawing) ?? StrokeTape.Unreplayable(), drawing).Duration * 100 / FrameCentiseconds));
    }

    private static int drawingFrames(FilmPage page) =>
        Math.Max(1, (int)Math.Ceiling(new DrawingReplay(page.Tape!, page.Drawing!).Duration * 100 / FrameCentiseconds));
}

using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Replay;
using DoodleRelay.Game.Results.Sharing;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Results;

/// <summary>
/// Shares an opened note as an animation of its sketchbook playing. The cards (who made each
/// page, the topic, each guess as it is typed) are pictures of the chain's own slots, taken on
/// the main thread; the drawings' replays and the compression run on a worker, the loading cover
/// counting the frames meanwhile.
/// </summary>
public sealed class SketchbookShare : Component
{
    public const int Width = 540;

    /// <summary>Stages a guess is typed out in.</summary>
    public const int TypingStages = 8;

    public ResultNoteDetailPanel detail = null!;
    public ShareFolders? folders;

    /// <summary>The window's renderer unless another is given.</summary>
    public ISubtreeRenderer? renderer;

    public bool IsEncoding { get; private set; }

    /// <summary>The whole chain as one tall still picture: each page as it ends, top to bottom.</summary>
    public void ShareStrip(GameNote note)
    {
        ArgumentNullException.ThrowIfNull(note);
        if (IsEncoding || film(note) is not var (pages, height))
        {
            return;
        }
        var (subject, title, text) = ShareCanvas.Texts(note);
        Sharing.Share.ShareImage(ChainStrip.Compose(pages, Width, height), subject, title, text, folders ?? Sharing.Share.DefaultFolders);
    }

    public void Share(GameNote note)
    {
        ArgumentNullException.ThrowIfNull(note);
        if (IsEncoding || film(note) is not var (pages, height))
        {
            return;
        }
        IsEncoding = true;
        var loading = LoadingManager.Instance;
        var total = SketchbookFilm.FrameCount(pages);
        loading?.Show($"0 / {total}");
        var queue = Loop.Queue;
        var target = folders ?? Sharing.Share.DefaultFolders;
        _ = Task.Run(() =>
        {
            byte[]? gif = null;
            Exception? failure = null;
            try
            {
                gif = SketchbookFilm.Encode(pages, Width, height, (done, all) =>
                {
                    if (done % 10 == 0 || done == all)
                    {
                        queue.Post(() => loading?.ChangeMsg($"{done} / {all}"));
                    }
                });
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
            {
                failure = e;
            }
            queue.Post(() => finish(note, gif, failure, target));
        });
    }

    // The pages from the chain's own slots, or null (logged, and the player told) when they cannot be had.
    private (List<FilmPage> Pages, int Height)? film(GameNote note)
    {
        var renderer = this.renderer ?? Loop.Platform.SubtreeRenderer;
        var parts = detail.Rows.SelectMany(r => r.itemInfo4.onePartsArr).Where(p => p.baseTrans.ActiveSelf).ToList();
        try
        {
            if (renderer is null || parts.Count != ResultChain.getPageCount(note))
            {
                throw new InvalidOperationException(renderer is null ? "no renderer" : "its chain is not laid out");
            }
            return cards(note, parts, renderer);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Logger.LogError(e, "The sketchbook of {Topic} could not be filmed", note.topic);
            DialogManager.Instance?.ShowNothing(MasterManager.Instance?.GetText("share_failed") ?? "", Sharing.Share.ConfirmSeconds, null);
            return null;
        }
    }

    private void finish(GameNote note, byte[]? gif, Exception? failure, ShareFolders target)
    {
        IsEncoding = false;
        LoadingManager.Instance?.Hide();
        if (gif is null)
        {
            Logger.LogError(failure, "The sketchbook of {Topic} could not be encoded", note.topic);
            DialogManager.Instance?.ShowNothing(MasterManager.Instance?.GetText("share_failed") ?? "", Sharing.Share.ConfirmSeconds, null);
            return;
        }
        Logger.LogInformation("The sketchbook of {Topic} is an animation of {Bytes} bytes", note.topic, gif.Length);
        var (subject, title, text) = ShareCanvas.Texts(note);
        Sharing.Share.ShareFile(gif, "gif", subject, title, text, target);
    }

    private (List<FilmPage> Pages, int Height) cards(GameNote note, List<ResultNoteOneParts> parts, ISubtreeRenderer renderer)
    {
        var bands = parts.Select(p => renderer.Render(p.playerNameTitleParts.Node, Width)).ToList();
        var bandHeight = bands.Max(b => b.Height);
        var height = bandHeight + Width;
        var pages = new List<FilmPage>();
        for (var t = 0; t < parts.Count; t++)
        {
            var band = onPaper(bands[t], Width, bandHeight);
            var part = parts[t];
            if (t > 0 && TurnRules.IsDrawTurn(t) && TurnRules.GetDrawingTexture(note, t) is { } drawing)
            {
                pages.Add(FilmPage.Drawn(band, drawing));
                continue;
            }
            var text = part.answerText.Text;
            var stages = new List<RgbaImage>();
            // The topic is there at once; a guess is typed out.
            var count = t == 0 || text.Length == 0 ? 1 : Math.Min(TypingStages, text.Length);
            var verdict = new[] { part.successIcon, part.failIcon }.FirstOrDefault(n => n.ActiveSelf);
            for (var s = 1; s <= count; s++)
            {
                part.answerText.Text = text[..(text.Length * s / count)];
                // The verdict comes once the last guess stands whole.
                verdict?.SetActive(s == count);
                // The label lays its text out again only in a layout pass.
                Engine.Ui.LayoutEngine.LayoutSubtree(part.frame, Loop.Platform.TextMeasurer);
                var card = renderer.Render(part.frame, Width);
                stages.Add(stack(band, card, height));
            }
            part.answerText.Text = text;
            Engine.Ui.LayoutEngine.LayoutSubtree(part.frame, Loop.Platform.TextMeasurer);
            pages.Add(FilmPage.Text([.. stages]));
        }
        return (pages, height);
    }

    // A picture centred on white paper of the given size, its see-through corners showing the paper.
    private static RgbaImage onPaper(RgbaImage picture, int width, int height)
    {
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

    private static RgbaImage stack(RgbaImage band, RgbaImage card, int height)
    {
        var frame = new RgbaImage(Width, height);
        frame.Pixels.AsSpan().Fill(0xFF);
        band.Pixels.CopyTo(frame.Pixels, 0);
        var body = onPaper(card, Width, height - band.Height);
        body.Pixels.CopyTo(frame.Pixels, band.Pixels.Length);
        return frame;
    }
}

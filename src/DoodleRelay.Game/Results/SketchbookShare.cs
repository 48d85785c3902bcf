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
/// Shares an opened note as an animation of its sketchbook playing, or as one tall strip. The
/// cards (who made each page, the topic, each guess as it is typed) are pictures of the chain's own
/// slots, taken on the main thread one a frame behind the loading cover; the drawings' replays, the
/// compression and the strip's composing run on a worker, the cover counting on meanwhile.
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

    private GameNote? note;
    private SketchbookCards? cards;
    private bool strip;
    private int total;

    /// <summary>From the press until the picture is saved (or has failed): pictures being taken, then the worker.</summary>
    public bool IsEncoding { get; private set; }

    /// <summary>The whole chain as one tall still picture: each page as it ends, top to bottom.</summary>
    public void ShareStrip(GameNote note) => begin(note, asStrip: true);

    public void Share(GameNote note) => begin(note, asStrip: false);

    private void begin(GameNote chosen, bool asStrip)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        if (IsEncoding)
        {
            return;
        }
        var renderer = this.renderer ?? Loop.Platform.SubtreeRenderer;
        var parts = shownParts();
        try
        {
            if (renderer is null || parts.Count != ResultChain.getPageCount(chosen))
            {
                throw new InvalidOperationException(renderer is null ? "no renderer" : "its chain is not laid out");
            }
            cards = new SketchbookCards(chosen, parts, renderer, Loop.Platform.TextMeasurer, Width, asStrip);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            failed(e, chosen, "filmed");
            return;
        }
        (note, strip, IsEncoding) = (chosen, asStrip, true);
        // The strip is one picture once composed; the animation counts its frames as well.
        total = cards.Pictures + (asStrip ? 0 : cards.Frames);
        LoadingManager.Instance?.Show($"0 / {total}");
    }

    private List<ResultNoteOneParts> shownParts() =>
        [.. detail.Rows.SelectMany(r => r.itemInfo4.onePartsArr).Where(p => p.baseTrans.ActiveSelf)];

    protected override void Update()
    {
        if (cards is not { IsDone: false } taking || note is null)
        {
            return;
        }
        try
        {
            // The chain closed or changed under the cover: its slots no longer picture this note.
            if (!detail.Node.ActiveInHierarchy || shownParts().Count != ResultChain.getPageCount(note))
            {
                throw new InvalidOperationException("its chain closed while it was being filmed");
            }
            taking.TakeNext();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            var lost = note;
            stop();
            failed(e, lost, "filmed");
            return;
        }
        LoadingManager.Instance?.ChangeMsg($"{taking.Taken} / {total}");
        if (taking.IsDone)
        {
            work(note, taking);
        }
    }

    // The note closed before its pictures were all taken: nothing half-made is shared.
    protected override void OnDisable()
    {
        if (cards is { IsDone: false } && note is { } lost)
        {
            stop();
            Logger.LogWarning("The sketchbook of {Topic} was closed before it was filmed; nothing is shared", lost.topic);
        }
    }

    // The pages are the worker's own pictures from here on: the chain's slots are free again.
    private void work(GameNote shared, SketchbookCards taken)
    {
        var (pages, height) = taken.Pages();
        var offset = taken.Pictures;
        var asStrip = strip;
        var loading = LoadingManager.Instance;
        var queue = Loop.Queue;
        var target = folders ?? Sharing.Share.DefaultFolders;
        _ = Task.Run(() =>
        {
            byte[]? made = null;
            Exception? failure = null;
            try
            {
                made = asStrip
                    ? ChainStrip.Compose(pages, Width, height).EncodePng()
                    : SketchbookFilm.Encode(pages, Width, height, (done, all) =>
                    {
                        if (done % 10 == 0 || done == all)
                        {
                            queue.Post(() => loading?.ChangeMsg($"{offset + done} / {offset + all}"));
                        }
                    });
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
            {
                failure = e;
            }
            queue.Post(() => finish(shared, made, asStrip, failure, target));
        });
    }

    private void finish(GameNote shared, byte[]? made, bool asStrip, Exception? failure, ShareFolders target)
    {
        stop();
        if (made is null)
        {
            failed(failure, shared, "encoded");
            return;
        }
        Logger.LogInformation("The sketchbook of {Topic} is {Kind} of {Bytes} bytes", shared.topic, asStrip ? "a strip" : "an animation", made.Length);
        var (subject, title, text) = ShareCanvas.Texts(shared);
        Sharing.Share.ShareFile(made, asStrip ? "png" : "gif", subject, title, text, target);
    }

    private void stop()
    {
        (IsEncoding, cards, note) = (false, null, null);
        LoadingManager.Instance?.Hide();
    }

    private void failed(Exception? e, GameNote lost, string what)
    {
        Logger.LogError(e, "The sketchbook of {Topic} could not be {What}", lost.topic, what);
        DialogManager.Instance?.ShowNothing(MasterManager.Instance?.GetText("share_failed") ?? "", Sharing.Share.ConfirmSeconds, null);
    }
}

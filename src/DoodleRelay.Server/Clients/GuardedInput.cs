using System.Buffers;
using System.IO.Pipelines;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// A connection's input as the hub reads it, counting what the hub leaves unparsed after each read
/// (the start of a message still coming) against the address's budget; past it the connection is cut.
/// Whole messages leave nothing, so the count is touched only while a message is split.
/// </summary>
internal sealed class GuardedInput(PipeReader inner, UnparsedBudget budget, UnparsedHold hold, Action cut, string connectionId) : PipeReader
{
    private ReadOnlySequence<byte> last;
    private long held;
    private int over;

    public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        var now = last.IsEmpty ? 0 : last.Slice(consumed).Length;
        last = default;
        inner.AdvanceTo(consumed, examined);
        Hold(now);
    }

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null)
    {
        Release();
        inner.Complete(exception);
    }

    public override async ValueTask CompleteAsync(Exception? exception = null)
    {
        Release();
        await inner.CompleteAsync(exception).ConfigureAwait(false);
    }

    public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        var result = await inner.ReadAsync(cancellationToken).ConfigureAwait(false);
        last = result.Buffer;
        return result;
    }

    public override bool TryRead(out ReadResult result)
    {
        var read = inner.TryRead(out result);
        last = read ? result.Buffer : default;
        return read;
    }

    /// <summary>What this connection held goes back to its address: called when the connection ends, however it ends.</summary>
    public void Release() => Hold(0);

    private void Hold(long now)
    {
        var delta = now - held;
        if (delta == 0)
        {
            return;
        }
        held = now;
        if (!budget.Change(hold, delta) && Interlocked.Exchange(ref over, 1) == 0)
        {
            budget.Report(connectionId, hold, now);
            cut();
        }
    }
}

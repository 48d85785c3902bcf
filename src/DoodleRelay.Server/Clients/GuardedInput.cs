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
    private long held;
    private int over;

    public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        // The hub examines to the end of what it read: from the consumed to there is what it holds.
        // Told from the positions alone, as keeping each read's buffer would cost an async box a read.
        var now = Math.Max(0, Offset(examined) - Offset(consumed));
        inner.AdvanceTo(consumed, examined);
        Hold(now);
    }

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null)
    {
        Release();
        inner.Complete(exception);
    }

    public override ValueTask CompleteAsync(Exception? exception = null)
    {
        Release();
        return inner.CompleteAsync(exception);
    }

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default) => inner.ReadAsync(cancellationToken);

    public override bool TryRead(out ReadResult result) => inner.TryRead(out result);

    /// <summary>What this connection held goes back to its address: called when the connection ends, however it ends.</summary>
    public void Release() => Hold(0);

    /// <summary>A position's distance from the start of the pipe's data; a pipe's buffers are chained segments.</summary>
    private static long Offset(SequencePosition position) =>
        position.GetObject() is ReadOnlySequenceSegment<byte> segment ? segment.RunningIndex + position.GetInteger() : 0;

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

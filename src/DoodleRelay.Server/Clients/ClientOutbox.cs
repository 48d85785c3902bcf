using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// One client's outgoing messages, in order. A message is written at once on the sender's thread
/// while nothing is in flight (a write into the connection's pipe seldom waits), so the usual
/// relay costs no thread hop; while a write waits, later messages queue behind it and the write's
/// completion drains them. Rooms never wait for a client: one that falls too far behind is closed.
/// </summary>
public sealed class ClientOutbox
{
    private readonly Lock gate = new();
    private readonly Queue<Outgoing> queue = new();
    private readonly ISingleClientProxy proxy;
    private readonly Action abort;
    private readonly int capacity;
    private readonly ILogger log;
    private readonly string who;
    private bool writing;
    private bool closed;

    public ClientOutbox(ISingleClientProxy proxy, Action abort, int capacity, ILogger log, string who)
    {
        this.proxy = proxy;
        this.abort = abort;
        this.capacity = Math.Max(16, capacity);
        this.log = log;
        this.who = who;
    }

    /// <summary>Messages waiting behind the one in flight.</summary>
    public int Pending
    {
        get
        {
            lock (gate)
            {
                return queue.Count;
            }
        }
    }

    public void Send(string method, object?[] args)
    {
        int waiting;
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            if (!writing)
            {
                writing = true;
                waiting = -1;
            }
            else if (queue.Count < capacity)
            {
                queue.Enqueue(new Outgoing(method, args, false));
                return;
            }
            else
            {
                waiting = queue.Count;
                Shut();
            }
        }
        if (waiting >= 0)
        {
            log.LogWarning("Closing {Who}: {Count} messages wait for it; it reads too slowly", who, waiting);
            abort();
            return;
        }
        WriteFrom(new Outgoing(method, args, false));
    }

    /// <summary>Sends a last notice after what is already queued, then ends the connection.</summary>
    public void Close(short code, string message)
    {
        var notice = new Outgoing(nameof(IRoomClient.Closing), [new ClosingNotice { Code = code, Message = message }], true);
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            closed = true;
            if (writing)
            {
                queue.Enqueue(notice);
                return;
            }
            writing = true;
        }
        WriteFrom(notice);
    }

    /// <summary>The connection is gone: stop writing.</summary>
    public void Complete()
    {
        lock (gate)
        {
            Shut();
        }
    }

    private void Shut()
    {
        closed = true;
        queue.Clear();
    }

    /// <summary>Writes that message and then whatever queued meanwhile, for as long as the writes finish at once.</summary>
    private void WriteFrom(Outgoing message)
    {
        while (true)
        {
            Task write;
            try
            {
                write = proxy.SendCoreAsync(message.Method, message.Args);
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (!write.IsCompleted)
            {
                _ = FinishLaterAsync(write, message.CloseAfter);
                return;
            }
            if (!Finished(write, message.CloseAfter) || !TryTakeNext(out message))
            {
                return;
            }
        }
    }

    private async Task FinishLaterAsync(Task write, bool closeAfter)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        if (closeAfter)
        {
            abort();
            return;
        }
        if (TryTakeNext(out var next))
        {
            WriteFrom(next);
        }
    }

    /// <summary>False when writing stops here: the write failed, or it was the last notice.</summary>
    private bool Finished(Task write, bool closeAfter)
    {
        if (write.Exception is { } failed)
        {
            Fail(failed.InnerException ?? failed);
            return false;
        }
        if (write.IsCanceled)
        {
            Fail(new OperationCanceledException());
            return false;
        }
        if (closeAfter)
        {
            abort();
            return false;
        }
        return true;
    }

    private bool TryTakeNext(out Outgoing next)
    {
        lock (gate)
        {
            if (queue.TryDequeue(out next))
            {
                return true;
            }
            writing = false;
            return false;
        }
    }

    private void Fail(Exception e)
    {
        // A client that no longer gets its messages must not look connected: close it, and say so.
        if (IsConnectionFault(e))
        {
            log.LogWarning("Outbox of {Who} stopped ({Message}); closing it", who, e.Message);
        }
        else
        {
            log.LogError(e, "Outbox of {Who} failed to write; closing it", who);
        }
        lock (gate)
        {
            Shut();
        }
        abort();
    }

    private static bool IsConnectionFault(Exception e) => e is OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException;

    private readonly record struct Outgoing(string Method, object?[] Args, bool CloseAfter);
}

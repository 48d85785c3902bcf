using System.Buffers;
using System.Collections.Concurrent;
using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// One client's outgoing messages, in order, with a single writer. Senders put frames in a
/// lock-free queue; the one that finds no write under way writes, and the writer takes whatever
/// has queued meanwhile as one batch (one copy, one flush), so that ticks arriving together go out
/// together and no sender ever waits on this client's connection or on another sender. Rooms never
/// wait for a client: one that lets too many messages or bytes pile up is closed.
/// </summary>
public sealed class ClientOutbox
{
    /// <summary>What one batch carries at most; a frame bigger than that goes alone.</summary>
    public const int BatchBytes = 64 * 1024;

    /// <summary>How long a closed client has, once his last notice is written, to read it and go himself.</summary>
    public static readonly TimeSpan NoticeTime = TimeSpan.FromSeconds(1);

    private readonly ConcurrentQueue<RelayFrame> queue = new();
    private readonly HubConnectionContext connection;
    private readonly int capacity;
    private readonly long maxBytes;
    private readonly ILogger log;
    private readonly string who;
    private readonly List<RelayFrame> batch = [];
    private long bytesWritten;
    private long messagesWritten;
    private int pending;
    private long pendingBytes;
    private RelayFrame? carry;
    private int writing;
    private int closed;
    private int dropped;

    private readonly Action<long>? droppedBytes;

    /// <param name="dropped">told how many bytes were let go of when the client is closed for reading too slowly</param>
    public ClientOutbox(HubConnectionContext connection, int capacity, long maxBytes, ILogger log, string who, Action<long>? dropped = null)
    {
        droppedBytes = dropped;
        this.connection = connection;
        this.capacity = Math.Max(16, capacity);
        this.maxBytes = Math.Max(BatchBytes, maxBytes);
        this.log = log;
        this.who = who;
    }

    /// <summary>Messages waiting to be written.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Bytes waiting to be written.</summary>
    public long PendingBytes => Interlocked.Read(ref pendingBytes);

    /// <summary>Bytes written to the connection so far, the hub's framing included.</summary>
    public long BytesWritten => Interlocked.Read(ref bytesWritten);

    /// <summary>Messages written to the connection so far.</summary>
    public long MessagesWritten => Interlocked.Read(ref messagesWritten);

    /// <summary>Nothing more is taken for this client: he was closed, is being closed, or is gone.</summary>
    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>The protocol this client speaks, to serialize a shared frame with.</summary>
    public Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol Protocol => connection.Protocol;

    public void Send(string method, object?[] args)
    {
        if (Volatile.Read(ref closed) != 0)
        {
            return;
        }
        var frame = RelayFrame.Make(connection.Protocol, method, args);
        Enqueue(frame);
        frame.Release();
    }

    /// <summary>Queues a frame serialized once for several clients; this outbox holds its own reference until written.</summary>
    public void Send(RelayFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (Volatile.Read(ref closed) != 0)
        {
            return;
        }
        if (!string.Equals(frame.ProtocolName, connection.Protocol.Name, StringComparison.Ordinal))
        {
            // Only a client of another protocol pays for a serialization of its own.
            var own = RelayFrame.Make(connection.Protocol, frame.Method, frame.Args);
            Enqueue(own);
            own.Release();
            return;
        }
        Enqueue(frame);
    }

    /// <summary>
    /// Sends a last notice, then ends the connection. What waits goes before it while it is one
    /// batch at most (a notice that says why, just before); a longer backlog is let go of, or a
    /// reader far behind would get his notice only after all of it, long after a stop stopped waiting.
    /// </summary>
    public void Close(short code, string message)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }
        if (PendingBytes > BatchBytes)
        {
            var let = Drop();
            log.LogInformation("Closing {Who}: {Bytes} bytes that waited for it let go of, its closing notice goes next", who, let);
            droppedBytes?.Invoke(let);
        }
        var notice = RelayFrame.Make(connection.Protocol, nameof(IRoomClient.Closing), [new ClosingNotice { Code = code, Message = message }], closesAfter: true);
        Add(notice);
    }

    /// <summary>The connection is gone: stop writing and let go of what waits.</summary>
    public void Complete() => Stop();

    private void Stop()
    {
        Volatile.Write(ref closed, 1);
        Volatile.Write(ref dropped, 1);
        _ = Drop();
    }

    private void Enqueue(RelayFrame frame)
    {
        frame.AddReference();
        var count = Interlocked.Increment(ref pending);
        var bytes = Interlocked.Add(ref pendingBytes, frame.Length);
        if (count > capacity || bytes > maxBytes)
        {
            Interlocked.Decrement(ref pending);
            Interlocked.Add(ref pendingBytes, -frame.Length);
            frame.Release();
            if (Interlocked.Exchange(ref dropped, 1) == 0)
            {
                log.LogWarning("Closing {Who}: {Count} messages of {Bytes} bytes wait for it (at most {Capacity} messages, {MaxBytes} bytes); it reads too slowly",
                    who, count - 1, bytes - frame.Length, capacity, maxBytes);
                Stop();
                connection.Abort();
                droppedBytes?.Invoke(bytes - frame.Length);
            }
            return;
        }
        queue.Enqueue(frame);
        Start();
    }

    private void Add(RelayFrame frame)
    {
        Interlocked.Increment(ref pending);
        Interlocked.Add(ref pendingBytes, frame.Length);
        queue.Enqueue(frame);
        Start();
    }

    private void Start()
    {
        // The sender that finds no write under way becomes the writer on his own thread: a write
        // into the connection's pipe seldom waits, and a hop to the thread pool cost the relay of
        // 1,000 clients several milliseconds at the median. A write that waits goes on by itself.
        if (Interlocked.CompareExchange(ref writing, 1, 0) == 0)
        {
            _ = WriteAllAsync();
        }
    }

    private async Task WriteAllAsync()
    {
        while (true)
        {
            while (carry is not null || !queue.IsEmpty)
            {
                var last = false;
                try
                {
                    last = await WriteBatchAsync().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    Fail(e);
                    return;
                }
                if (last)
                {
                    Stop();
                    // Cut at once, the socket's reset can throw the notice away on the client's side
                    // before he reads it (whatever he sent that is still unread here makes it a reset).
                    // The client closes on reading it; one that does not is cut after a moment.
                    _ = CutAfterNoticeAsync();
                    return;
                }
            }
            Volatile.Write(ref writing, 0);
            // A frame queued after the last look and before the flag went down would wait for ever.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref writing, 1, 0) != 0)
            {
                return;
            }
        }
    }

    /// <summary>Writes what waits, up to a batch, with one flush; true when the last notice was among it.</summary>
    private async ValueTask<bool> WriteBatchAsync()
    {
        batch.Clear();
        var size = 0;
        var last = false;
        // Taken, never peeked: a drop from another thread may take frames at the same time.
        while (!last && (carry is not null || queue.TryDequeue(out carry)))
        {
            var next = carry;
            if (batch.Count > 0 && size + next.Length > BatchBytes)
            {
                break;
            }
            carry = null;
            batch.Add(next);
            size += next.Length;
            last = next.ClosesAfter;
        }
        if (batch.Count == 0)
        {
            return false;
        }
        byte[]? joined = null;
        try
        {
            SerializedHubMessage message;
            if (batch.Count == 1)
            {
                message = batch[0].Serialized;
            }
            else
            {
                // The hub protocol frames each message itself: several back to back read as several.
                joined = ArrayPool<byte>.Shared.Rent(size);
                var at = 0;
                foreach (var f in batch)
                {
                    f.Bytes.Span.CopyTo(joined.AsSpan(at));
                    at += f.Length;
                }
                message = new SerializedHubMessage([new SerializedMessage(batch[0].ProtocolName, joined.AsMemory(0, size))]);
            }
            if (Volatile.Read(ref dropped) == 0)
            {
                await connection.WriteAsync(message).ConfigureAwait(false);
                Interlocked.Add(ref bytesWritten, size);
                Interlocked.Add(ref messagesWritten, batch.Count);
            }
        }
        finally
        {
            if (joined is not null)
            {
                ArrayPool<byte>.Shared.Return(joined);
            }
            Interlocked.Add(ref pending, -batch.Count);
            Interlocked.Add(ref pendingBytes, -size);
            foreach (var f in batch)
            {
                f.Release();
            }
            batch.Clear();
        }
        return last;
    }

    private async Task CutAfterNoticeAsync()
    {
        await Task.Delay(NoticeTime).ConfigureAwait(false);
        connection.Abort();
    }

    /// <summary>Lets go of what waits (not the write under way); the bytes it held.</summary>
    private long Drop()
    {
        // Only the writer dequeues while it writes; a drop from outside takes what is left, and the writer finds nothing more.
        long bytes = 0;
        while (queue.TryDequeue(out var f))
        {
            Interlocked.Decrement(ref pending);
            Interlocked.Add(ref pendingBytes, -f.Length);
            bytes += f.Length;
            f.Release();
        }
        return bytes;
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
        Stop();
        connection.Abort();
    }

    private static bool IsConnectionFault(Exception e) => e is OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException;
}

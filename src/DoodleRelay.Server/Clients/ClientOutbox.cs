using System.Threading.Channels;
using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// One client's queue of outgoing messages and the loop that writes them. Rooms post without
/// waiting, so a slow client never holds up its room; one that falls too far behind is closed.
/// </summary>
public sealed class ClientOutbox
{
    private readonly Channel<Outgoing> queue;
    private readonly ISingleClientProxy proxy;
    private readonly Action abort;
    private readonly ILogger log;
    private readonly string who;
    private int closed;

    public ClientOutbox(ISingleClientProxy proxy, Action abort, int capacity, ILogger log, string who)
    {
        this.proxy = proxy;
        this.abort = abort;
        this.log = log;
        this.who = who;
        queue = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(Math.Max(16, capacity))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Pump = Task.Run(PumpAsync);
    }

    public Task Pump { get; }

    public int Pending => queue.Reader.Count;

    public void Send(string method, object?[] args)
    {
        if (Volatile.Read(ref closed) != 0)
        {
            return;
        }
        if (!queue.Writer.TryWrite(new Outgoing(method, args, false)))
        {
            log.LogWarning("Closing {Who}: {Count} messages wait for it; it reads too slowly", who, queue.Reader.Count);
            Shut();
            abort();
        }
    }

    public void Close(short code, string message)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }
        if (!queue.Writer.TryWrite(new Outgoing(RoomClientMethods.Closing, [new ClosingNotice { Code = code, Message = message }], true)))
        {
            abort();
        }
        queue.Writer.TryComplete();
    }

    /// <summary>The connection is gone: stop writing.</summary>
    public void Complete() => Shut();

    private void Shut()
    {
        Interlocked.Exchange(ref closed, 1);
        queue.Writer.TryComplete();
    }

    private async Task PumpAsync()
    {
        try
        {
            await foreach (var m in queue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await proxy.SendCoreAsync(m.Method, m.Args).ConfigureAwait(false);
                if (m.CloseAfter)
                {
                    abort();
                    return;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // A client that no longer gets its messages must not look connected: close it, and say so.
            log.LogWarning("Outbox of {Who} stopped ({Message}); closing it", who, e.Message);
            Shut();
            abort();
        }
    }

    private readonly record struct Outgoing(string Method, object?[] Args, bool CloseAfter);
}

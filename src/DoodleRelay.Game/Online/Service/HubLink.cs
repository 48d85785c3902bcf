using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Online.Service;

/// <summary>
/// One connection to a hub of the service at a time, as both service clients keep it: opened on
/// demand (a first attempt after a loss at once, the next ones after <see cref="ReconnectBackoff"/>'s
/// waits), its hello sent first, messages sent in order. Whatever arrives, and the connection's
/// end, is posted to the owner's thread (the loop's queue); news of a connection that has since
/// been replaced or closed is dropped there.
/// </summary>
internal sealed class HubLink
{
    private readonly string service;
    private readonly ILogger log;
    private readonly Action<Action> post;
    private readonly TimeProvider time;
    private readonly ReconnectBackoff backoff;
    private HubConnection? connection;
    private HubConnection? listening;
    private OrderedSender? sender;
    private int generation;

    /// <param name="service">what the link reaches, for messages: "room service", "chat service"</param>
    /// <param name="post">runs an action on the owner's thread at its next frame</param>
    /// <param name="time">the clock the waits between attempts run on</param>
    public HubLink(string service, ILogger log, Action<Action> post, TimeProvider? time = null, ReconnectBackoff? backoff = null)
    {
        this.service = service;
        this.log = log;
        this.post = post;
        this.time = time ?? TimeProvider.System;
        this.backoff = backoff ?? new ReconnectBackoff();
    }

    /// <summary>A connection is open or being opened.</summary>
    public bool IsOpen => connection is not null;

    /// <summary>Done once the sending has stopped and everything given before has gone out (or failed).</summary>
    public Task Drained => sender?.Drained ?? Task.CompletedTask;

    /// <summary>
    /// Opens a connection: <paramref name="listen"/> registers its handlers (through <see cref="On{T}(string, Action{T})"/>),
    /// then the attempt starts after the backoff's wait and sends the hello first.
    /// </summary>
    /// <param name="onLost">
    /// on the owner's thread, once, for this connection only: the reason, and whether it had been
    /// reached at all (false: the attempt failed)
    /// </param>
    public void Open(Uri url, Action listen, string helloMethod, object hello, Action<string?, bool> onLost)
    {
        ArgumentNullException.ThrowIfNull(listen);
        Close();
        var gen = ++generation;
        var conn = HubConnections.Build(url);
        listening = conn;
        try
        {
            listen();
        }
        finally
        {
            listening = null;
        }
        conn.Closed += e =>
        {
            Deliver(gen, () => onLost(e?.Message, true));
            return Task.CompletedTask;
        };
        connection = conn;
        sender = new OrderedSender(conn, log);
        _ = StartAsync(conn, sender, helloMethod, hello, backoff.Next(), gen, onLost);
    }

    /// <summary>The service took the connection (it welcomed the client): a later loss is tried again at once.</summary>
    public void Welcomed() => backoff.Reset();

    /// <summary>Handles a message of the connection being opened, on the owner's thread.</summary>
    public void On<T>(string method, Action<T> handler)
    {
        var gen = generation;
        Listening.On<T>(method, m => Deliver(gen, () => handler(m)));
    }

    /// <summary>Handles a message without arguments of the connection being opened, on the owner's thread.</summary>
    public void On(string method, Action handler)
    {
        var gen = generation;
        Listening.On(method, () => Deliver(gen, handler));
    }

    /// <summary>Handles a message of the connection being opened at once, on the network's thread: for what must not wait for a frame.</summary>
    public void OnArrival<T>(string method, Action<T> handler) => Listening.On<T>(method, handler);

    public void Send(string method, object? arg) => sender?.Send(method, arg);

    /// <summary>Ends the connection once what was sent before has gone out and <paramref name="alsoAwait"/> is done, waiting at most <paramref name="drainTime"/>.</summary>
    public void Stop(TimeSpan drainTime, Task? alsoAwait = null)
    {
        if (connection is not { } conn)
        {
            return;
        }
        var drained = Drained;
        sender?.Stop();
        _ = Task.WhenAny(Task.WhenAll(drained, alsoAwait ?? Task.CompletedTask), Task.Delay(drainTime, time)).ContinueWith(_ => conn.StopAsync(), TaskScheduler.Default);
    }

    /// <summary>Lets the connection go at once: nothing more of it reaches the owner.</summary>
    public void Close()
    {
        generation++;
        sender?.Stop();
        sender = null;
        if (connection is { } conn)
        {
            connection = null;
            _ = conn.DisposeAsync().AsTask();
        }
    }

    private HubConnection Listening => listening ?? throw new InvalidOperationException("Handlers are registered while a connection is being opened");

    private void Deliver(int gen, Action action) => post(() =>
    {
        if (gen == generation)
        {
            action();
        }
    });

    private async Task StartAsync(HubConnection conn, OrderedSender outgoing, string helloMethod, object hello, TimeSpan wait, int gen, Action<string?, bool> onLost)
    {
        try
        {
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait, time).ConfigureAwait(false);
                if (gen != Volatile.Read(ref generation))
                {
                    await conn.DisposeAsync().ConfigureAwait(false);
                    return;
                }
            }
            await conn.StartAsync().ConfigureAwait(false);
            outgoing.Send(helloMethod, hello);
        }
        catch (Exception e)
        {
            // Whatever stopped the start, the owner sees a lost connection and tries again later.
            Deliver(gen, () => onLost($"cannot reach the {service}: {e.Message}", false));
        }
    }
}

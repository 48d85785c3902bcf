using System.Collections.Concurrent;
using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Online.Service;

/// <summary>
/// The game's client of the chat service. Whatever arrives waits in a queue until the owner calls
/// <see cref="Service"/> (once a frame), which delivers it; state changes happen there too.
/// </summary>
public sealed class ChatServiceClient(ILogger log, IChatServiceCallbacks callbacks)
{
    private readonly ConcurrentQueue<Action> pending = new();
    private HubConnection? connection;
    private OrderedSender? sender;
    private int generation;
    private readonly RetryPacer pacer = new(RetryPacer.DefaultInterval);

    public ChatClientState State { get; private set; }

    /// <summary>The identity the chat service sends this client's messages under.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>Starts connecting; false when a connection is up or under way, or the address is unusable.</summary>
    public bool Connect(string address, string appId, string appVersion, string? userId, string? token)
    {
        if (State is ChatClientState.Connecting or ChatClientState.Connected)
        {
            return false;
        }
        if (HubConnections.Parse(address, out var problem) is not { } url)
        {
            pending.Enqueue(() => callbacks.DebugReturn(LogLevel.Error, "chat service address: " + problem));
            return false;
        }
        var gen = ++generation;
        SetState(ChatClientState.Connecting);
        var conn = HubConnections.Build(url);
        Listen(conn, gen);
        connection = conn;
        sender = new OrderedSender(conn, log);
        _ = StartAsync(conn, sender, new ChatConnectRequest { AppId = appId, AppVersion = appVersion, UserId = userId, Token = token }, gen);
        return true;
    }

    public void Disconnect()
    {
        if (connection is { } conn)
        {
            _ = conn.StopAsync();
        }
    }

    public bool Subscribe(string[] channels) => Send(nameof(IChatServer.Subscribe), channels);

    public bool Unsubscribe(string[] channels) => Send(nameof(IChatServer.Unsubscribe), channels);

    public bool PublishMessage(string channelName, string message) =>
        Send(nameof(IChatServer.Publish), new PublishRequest { Channel = channelName, Message = message });

    /// <summary>Delivers what arrived since the last call, in order.</summary>
    public void Service()
    {
        var budget = pending.Count;
        while (budget-- > 0 && pending.TryDequeue(out var action))
        {
            action();
        }
    }

    private bool Send(string method, object arg)
    {
        if (State != ChatClientState.Connected || sender is null)
        {
            pending.Enqueue(() => callbacks.DebugReturn(LogLevel.Warning, $"{method} while not connected to the chat service"));
            return false;
        }
        sender.Send(method, arg);
        return true;
    }

    private void SetState(ChatClientState state)
    {
        State = state;
        pending.Enqueue(() => callbacks.OnChatStateChange(state));
    }

    private async Task StartAsync(HubConnection conn, OrderedSender outgoing, ChatConnectRequest hello, int gen)
    {
        try
        {
            if (pacer.Next() is { Ticks: > 0 } wait)
            {
                await Task.Delay(wait).ConfigureAwait(false);
                if (gen != Volatile.Read(ref generation))
                {
                    await conn.DisposeAsync().ConfigureAwait(false);
                    return;
                }
            }
            await conn.StartAsync().ConfigureAwait(false);
            outgoing.Send(nameof(IChatServer.Connect), hello);
        }
        catch (Exception e)
        {
            // Whatever stopped the start, the owner sees a lost connection.
            Deliver(gen, () =>
            {
                // The service being gone is no fault of the game's: the bridge tries again.
                callbacks.DebugReturn(LogLevel.Warning, "cannot reach the chat service: " + e.Message);
                Lost();
            });
        }
    }

    private void Listen(HubConnection conn, int gen)
    {
        void On<T>(string method, Action<T> deliver) => conn.On<T>(method, m => Deliver(gen, () => deliver(m)));

        On<ChatWelcome>(nameof(IChatClient.Welcome), w =>
        {
            UserId = w.UserId;
            State = ChatClientState.Connected;
            callbacks.OnChatStateChange(State);
            callbacks.OnConnected();
        });
        On<Refusal>(nameof(IChatClient.Refused), r => callbacks.DebugReturn(LogLevel.Error, $"{r.Operation} refused: {ServiceCode.Describe(r.Code)} ({r.Code}): {r.Message}"));
        On<ClosingNotice>(nameof(IChatClient.Closing), n => callbacks.DebugReturn(LogLevel.Error, $"the chat service closes the connection: {ServiceCode.Describe(n.Code)} ({n.Code}): {n.Message}"));
        On<ChatMessages>(nameof(IChatClient.Messages), m => callbacks.OnGetMessages(m.Channel, m.Senders ?? [], m.Messages ?? []));
        On<ChannelResults>(nameof(IChatClient.Subscribed), r => callbacks.OnSubscribed(r.Channels ?? [], r.Results ?? []));
        On<string[]>(nameof(IChatClient.Unsubscribed), c => callbacks.OnUnsubscribed(c ?? []));
        On<ChannelUser>(nameof(IChatClient.UserSubscribed), u => callbacks.OnUserSubscribed(u.Channel, u.UserId));
        On<ChannelUser>(nameof(IChatClient.UserUnsubscribed), u => callbacks.OnUserUnsubscribed(u.Channel, u.UserId));
        conn.Closed += _ =>
        {
            Deliver(gen, Lost);
            return Task.CompletedTask;
        };
    }

    private void Deliver(int gen, Action action) => pending.Enqueue(() =>
    {
        if (gen == generation)
        {
            action();
        }
    });

    private void Lost()
    {
        if (State == ChatClientState.Disconnected)
        {
            return;
        }
        generation++;
        sender?.Stop();
        sender = null;
        if (connection is { } conn)
        {
            connection = null;
            _ = conn.DisposeAsync().AsTask();
        }
        State = ChatClientState.Disconnected;
        callbacks.OnChatStateChange(State);
        callbacks.OnDisconnected();
    }
}

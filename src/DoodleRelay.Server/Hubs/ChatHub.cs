using System.Text;
using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using DoodleRelay.Server.Clients;
using DoodleRelay.Server.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server.Hubs;

/// <summary>
/// The chat hub: channels by name, each message sent under the identity the connection proved.
/// A channel named like a live room admits only that room's present players.
/// </summary>
public sealed class ChatHub(ServiceState state, IHubContext<ChatHub> hub) : Hub
{
    private readonly ILogger log = state.ChatLog;
    private ServiceLimits Limits => state.Options.Limits;

    public override Task OnConnectedAsync()
    {
        var id = Context.ConnectionId;
        var outbox = new ClientOutbox(hub.Clients.Client(id), Context.Abort, Limits.OutboxCapacity, log, "chat connection " + id);
        var session = new ChatSession(id, outbox, new CallRateLimiter(state.Time, Limits.CallsPerSecond, Limits.CallBurst));
        // The deadline is armed before the session is visible, so nobody sees a session without one.
        _ = CloseIfSilentAsync(session);
        state.ChatSessions[id] = session;
        if (state.ChatSessions.Count > Limits.MaxConnections)
        {
            session.Close(ServiceCode.ServiceFull, "the chat service holds as many connections as it may; try again later");
            return Task.CompletedTask;
        }
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (!state.ChatSessions.TryRemove(Context.ConnectionId, out var s))
        {
            return;
        }
        await s.Turn.WaitAsync().ConfigureAwait(false);
        try
        {
            foreach (var name in s.Channels)
            {
                Drop(s, name);
            }
            s.Channels.Clear();
            s.IsConnected = false;
            s.Outbox.Complete();
        }
        finally
        {
            s.Turn.Release();
        }
    }

    public Task Connect(ChatConnectRequest? request) => Call(ChatHubMethods.Connect, needsConnect: false, s =>
    {
        if (s.IsConnected)
        {
            return Answer(new(ServiceCode.BadRequest, "already connected"));
        }
        if (request is null)
        {
            return Answer(new(ServiceCode.BadRequest, "no connect request"));
        }
        if (!string.Equals(request.AppId, state.Options.AppIdChat, StringComparison.Ordinal))
        {
            log.LogWarning("Chat connection {Connection} turned away: wrong application id", s.ConnectionId);
            s.Close(ServiceCode.WrongAppId, "this chat service serves another application id");
            return Answer(RoomAnswer.Ok);
        }
        if (!string.Equals(request.AppVersion, state.Options.AppVersion, StringComparison.Ordinal))
        {
            s.Close(ServiceCode.WrongAppVersion, $"this chat service serves version {state.Options.AppVersion}, not {request.AppVersion}");
            return Answer(RoomAnswer.Ok);
        }
        // Without proof of a room identity the client chats under a new one, which no room player has.
        s.UserId = state.Identity.Verify(request.UserId, request.Token) ? request.UserId! : state.Identity.Issue().UserId;
        s.IsConnected = true;
        s.Send(ChatClientMethods.Welcome, new ChatWelcome { UserId = s.UserId });
        return Answer(RoomAnswer.Ok);
    });

    public Task Subscribe(string[]? channels) => Call(ChatHubMethods.Subscribe, needsConnect: true, async s =>
    {
        if (channels is null || channels.Length == 0 || channels.Length > Limits.MaxChannelsPerConnection)
        {
            return new(ServiceCode.BadRequest, $"subscribe to 1 to {Limits.MaxChannelsPerConnection} channels at a time");
        }
        var results = new bool[channels.Length];
        var reasons = new List<string>();
        for (var i = 0; i < channels.Length; i++)
        {
            var (ok, reason) = await SubscribeOneAsync(s, channels[i]).ConfigureAwait(false);
            results[i] = ok;
            if (!ok)
            {
                reasons.Add($"{Clip(channels[i])}: {reason}");
            }
        }
        s.Send(ChatClientMethods.Subscribed, new ChannelResults { Channels = channels, Results = results });
        return reasons.Count == 0 ? RoomAnswer.Ok : new(ServiceCode.BadRequest, "not subscribed to " + string.Join("; ", reasons));
    });

    public Task Unsubscribe(string[]? channels) => Call(ChatHubMethods.Unsubscribe, needsConnect: true, s =>
    {
        if (channels is null || channels.Length == 0 || channels.Length > Limits.MaxChannelsPerConnection)
        {
            return Answer(new(ServiceCode.BadRequest, $"unsubscribe from 1 to {Limits.MaxChannelsPerConnection} channels at a time"));
        }
        foreach (var name in channels)
        {
            if (name is not null && s.Channels.Remove(name))
            {
                Drop(s, name);
            }
        }
        s.Send(ChatClientMethods.Unsubscribed, (object)channels);
        return Answer(RoomAnswer.Ok);
    });

    public Task Publish(PublishRequest? request) => Call(ChatHubMethods.Publish, needsConnect: true, s =>
    {
        if (request is null || request.Message is null)
        {
            return Answer(new(ServiceCode.BadRequest, "no message"));
        }
        var bytes = Encoding.UTF8.GetByteCount(request.Message);
        if (bytes > Limits.MaxChatBytes)
        {
            return Answer(new(ServiceCode.TooLarge, $"a message of {bytes} bytes; at most {Limits.MaxChatBytes}"));
        }
        if (request.Channel is null || !s.Channels.Contains(request.Channel) || state.Channels.Find(request.Channel) is not { } channel || !channel.Publish(s, request.Message))
        {
            return Answer(new(ServiceCode.NotSubscribed, $"subscribe to {Clip(request.Channel)} before publishing to it"));
        }
        return Answer(RoomAnswer.Ok);
    });

    private async Task<(bool Ok, string Reason)> SubscribeOneAsync(ChatSession s, string? name)
    {
        if (!NameRules.IsValidName(name, Limits.MaxNameLength))
        {
            return (false, "not a channel name");
        }
        if (s.Channels.Contains(name!))
        {
            return (true, "");
        }
        if (s.Channels.Count >= Limits.MaxChannelsPerConnection)
        {
            return (false, $"at most {Limits.MaxChannelsPerConnection} channels per connection");
        }
        if (state.Rooms.Find(name!) is { } room && !await room.HasPresentUserAsync(s.UserId).ConfigureAwait(false))
        {
            return (false, "the channel of a room is for its players");
        }
        while (true)
        {
            var channel = state.Channels.GetOrCreate(name!);
            if (channel.TryAdd(s, Limits.MaxSubscribersPerChannel, out var full))
            {
                s.Channels.Add(name!);
                return (true, "");
            }
            if (full)
            {
                return (false, $"the channel has its {Limits.MaxSubscribersPerChannel} subscribers");
            }
            // It emptied and went while we looked; make it anew.
            state.Channels.Forget(channel);
        }
    }

    private void Drop(ChatSession s, string name)
    {
        if (state.Channels.Find(name) is { } channel && channel.Remove(s))
        {
            state.Channels.Forget(channel);
        }
    }

    private static Task<RoomAnswer> Answer(RoomAnswer answer) => Task.FromResult(answer);

    private async Task Call(string operation, bool needsConnect, Func<ChatSession, Task<RoomAnswer>> work)
    {
        if (!state.ChatSessions.TryGetValue(Context.ConnectionId, out var s))
        {
            return;
        }
        if (!s.Limiter.TryTake())
        {
            var refused = s.Limiter.TakeRefusalReport();
            if (refused > 0)
            {
                log.LogWarning("Refused {Count} chat calls from {User}: more than {Rate} a second", refused, s.UserId, Limits.CallsPerSecond);
                s.Send(ChatClientMethods.Refused, new Refusal { Operation = operation, Code = ServiceCode.RateLimited, Message = $"{refused} calls refused: at most {Limits.CallsPerSecond} a second" });
            }
            return;
        }
        await s.Turn.WaitAsync().ConfigureAwait(false);
        try
        {
            var answer = needsConnect && !s.IsConnected ? new RoomAnswer(ServiceCode.NotConnected, "connect first") : await work(s).ConfigureAwait(false);
            if (!answer.IsOk)
            {
                log.LogInformation("Refused chat {Operation} from {User}: {Code} {Reason}", operation, s.UserId, answer.Code, answer.Message);
                s.Send(ChatClientMethods.Refused, new Refusal { Operation = operation, Code = answer.Code, Message = answer.Message });
            }
        }
        finally
        {
            s.Turn.Release();
        }
    }

    private async Task CloseIfSilentAsync(ChatSession s)
    {
        await Task.Delay(TimeSpan.FromSeconds(Limits.ConnectTimeoutSeconds), state.Time).ConfigureAwait(false);
        if (!s.IsConnected && state.ChatSessions.ContainsKey(s.ConnectionId))
        {
            s.Close(ServiceCode.NotConnected, $"send Connect within {Limits.ConnectTimeoutSeconds} seconds");
        }
    }

    private static string Clip(string? text) => text is null ? "" : text.Length <= 40 ? text : text[..40] + "...";
}

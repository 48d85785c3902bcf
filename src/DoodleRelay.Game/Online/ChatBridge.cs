using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Online.Service;
using DoodleRelay.Game.Records;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Online;

/// <summary>
/// The game's gateway to the chat service, alive for the whole run: connects on demand, hears
/// the client at the start of each frame, reconnects after a loss, joins and leaves channels
/// named like rooms, and hands each channel's messages to its observers. A message counts only when its sender
/// number belongs to the identity the service delivered it under.
/// </summary>
public sealed class ChatBridge : Singleton<ChatBridge>, IChatServiceCallbacks
{
    private const string Prefix = "== Room Chat: ";

    /// <summary>A refused subscription is asked again this many times, this far apart: a refusal can be passing (his room's join still on its way).</summary>
    public const int SubscribeRetries = 3;

    public static readonly TimeSpan SubscribeRetryDelay = TimeSpan.FromSeconds(2);

    public ConnectState state = ConnectState.NonTryConnect;

    private readonly Dictionary<string, ChannelInfo> channelMap = new(StringComparer.Ordinal);
    private readonly Subject<Unit> connected = new();
    private ChatServiceClient? chatClient;
    private IGameChat? gameChat;

    /// <summary>Fired when the service reports the connection.</summary>
    public Observable<Unit> OnConnect => connected;

    public IReadOnlyDictionary<string, ChannelInfo> Channels => channelMap;

    internal ChatServiceClient Client => chatClient ??= new ChatServiceClient(Logger, Loop.Queue.Post, this);

    protected override void Start() => _ = Client;

    protected override void OnDestroy()
    {
        chatClient?.Disconnect();
        connected.Dispose();
    }

    public void Connect(Action? onConnected)
    {
        if (state == ConnectState.Connected)
        {
            onConnected?.Invoke();
            return;
        }
        if (onConnected is not null)
        {
            OnConnect.Take(1).Subscribe(_ => onConnected()).AddTo(this);
        }
        if (state == ConnectState.NonTryConnect)
        {
            connect();
        }
        else if (state == ConnectState.Disconnected)
        {
            connect();
        }
    }

    public void JoinChannel(string channelName, Action? onJoin)
    {
        if (!channelMap.TryGetValue(channelName, out var info))
        {
            channelMap[channelName] = info = new ChannelInfo(channelName);
        }
        else if (info.state is ChannelState.TryUnsubscribe or ChannelState.Unsubscribed)
        {
            // Joined again before the leave was confirmed: the confirmation must not forget the
            // channel (and with it this join's callback and the channel's listeners).
            info.state = ChannelState.TrySubscrive;
        }
        if (onJoin is not null)
        {
            info.OnJoin.Take(1).Subscribe(_ => onJoin()).AddTo(this);
        }
        Client.Subscribe([channelName]);
    }

    /// <summary>The channel of a room got back into after a lost connection: subscribed again, now or when the chat connects.</summary>
    public void SubscribeAgain(string channelName)
    {
        if (channelMap.TryGetValue(channelName, out var info) && info.state == ChannelState.Subscribed && Client.State == ChatClientState.Connected)
        {
            Client.Subscribe([channelName]);
        }
    }

    public void LeaveChannel(string channelName)
    {
        if (channelMap.TryGetValue(channelName, out var info))
        {
            info.state = ChannelState.TryUnsubscribe;
            Client.Unsubscribe([channelName]);
        }
    }

    public void SendMassage(string channelName, ChatMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Client.PublishMessage(channelName, message.ToJson());
    }

    public void SendMassage(ChatMessage message)
    {
        foreach (var name in channelMap.Keys.ToList())
        {
            SendMassage(name, message);
        }
    }

    /// <summary>Subscribes to a known channel's messages; null for a channel never joined.</summary>
    public IDisposable? OnReceiveMessage(string channelName, Action<ChatMessage> action) =>
        channelMap.TryGetValue(channelName, out var info) ? info.OnReceiveMessage.Subscribe(action) : null;

    /// <summary>The chat as an online game's screens listen to it.</summary>
    public IGameChat GameChat => gameChat ??= new ChannelListener(this);

    private sealed class ChannelListener(ChatBridge bridge) : IGameChat
    {
        public Observable<ChatMessage>? OnReceiveMessage(string channelName) =>
            bridge.channelMap.TryGetValue(channelName, out var info) ? info.OnReceiveMessage : null;

        public void SendMassage(string channelName, ChatMessage message) => bridge.SendMassage(channelName, message);
    }

    private void connect()
    {
        var settings = OnlineSettings.Read(Loop.Platform.Settings);
        var room = RoomBridge.HasInstance ? RoomBridge.Instance!.Client : null;
        // The chat identity is the room identity, so that senders can be checked against the room's players.
        Client.Connect(Loop.Platform.LocalServices.Locate(settings.ChatService), settings.AppIdChat, settings.AppVersion, room?.UserId is { Length: > 0 } id ? id : null, room?.Token is { Length: > 0 } t ? t : null);
    }

    public void DebugReturn(LogLevel level, string message)
    {
        if (level >= LogLevel.Error)
        {
            Logger.LogError("== Room Chat Error: {Message}", message);
        }
        else if (level == LogLevel.Warning)
        {
            Logger.LogWarning("== Room Chat: {Message}", message);
        }
    }

    public void OnChatStateChange(ChatClientState state) => Logger.LogInformation(Prefix + "OnChatStateChange: {State}", state);

    public void OnConnected()
    {
        Logger.LogInformation(Prefix + "OnConnected");
        // The channels of a lost connection are subscribed again: the service forgot them with it. One
        // of a room still being got back into waits for the room: until then its player is not present.
        var room = RoomBridge.HasInstance ? RoomBridge.Instance : null;
        var again = channelMap.Values.Where(c => c.state == ChannelState.Subscribed && room?.RecoveringRoom != c.name).Select(c => c.name).ToArray();
        if (again.Length > 0)
        {
            Logger.LogInformation(Prefix + "subscribing again to {Channels}", string.Join("-", again));
            Client.Subscribe(again);
        }
        Observable.TimerFrame(1).Subscribe(_ =>
        {
            state = ConnectState.Connected;
            connected.OnNext(Unit.Default);
        }).AddTo(this);
    }

    public void OnDisconnected()
    {
        Logger.LogInformation(Prefix + "OnDisconnected");
        Observable.TimerFrame(1).Subscribe(_ =>
        {
            state = ConnectState.Disconnected;
            Connect(null);
        }).AddTo(this);
    }

    public void OnGetMessages(string channelName, string[] senders, string[] messages)
    {
        Logger.LogInformation(Prefix + "OnGetMessages: {Channel}, {Senders}, {Messages}", channelName, string.Join("-", senders), string.Join("-", messages));
        if (!channelMap.TryGetValue(channelName, out var info))
        {
            Logger.LogWarning("Chat messages for {Channel}, which is not joined, are dropped", channelName);
            return;
        }
        for (var i = 0; i < messages.Length; i++)
        {
            if (!ChatMessage.TryFromJson(messages[i], out var message, out var error))
            {
                Logger.LogError("Chat message dropped: {Error}", error);
                continue;
            }
            var sender = i < senders.Length ? senders[i] : "";
            if (!RoomBridge.HasInstance || !RoomBridge.Instance!.IsUserOfPlayer(message.identifer, sender))
            {
                Logger.LogWarning("Chat message dropped: it names player {Player}, but {Sender} sent it", message.identifer, sender);
                continue;
            }
            info.received.OnNext(message);
        }
    }

    public void OnSubscribed(string[] channels, bool[] results)
    {
        Logger.LogInformation(Prefix + "OnSubscribed: {Channels}, {Results}", string.Join("-", channels), string.Join("-", results.Select(r => r ? "True" : "False")));
        for (var i = 0; i < channels.Length; i++)
        {
            var name = channels[i];
            if (i < results.Length && !results[i])
            {
                Refused(name);
                continue;
            }
            if (!channelMap.TryGetValue(name, out var info))
            {
                channelMap[name] = info = new ChannelInfo(name);
            }
            info.state = ChannelState.Subscribed;
            info.refusals = 0;
            info.joined.OnNext(Unit.Default);
        }
    }

    /// <summary>
    /// A refused subscription is not one: the channel stays unjoined (its join callbacks wait) and is
    /// asked again a few times; after that the player's chat stays off, and the log says so.
    /// </summary>
    private void Refused(string name)
    {
        if (!channelMap.TryGetValue(name, out var info) || info.state != ChannelState.TrySubscrive)
        {
            return;
        }
        if (++info.refusals > SubscribeRetries)
        {
            Logger.LogError("== Room Chat Error: the chat service refused channel {Channel} {Count} times; chat in it stays off", name, info.refusals);
            return;
        }
        Logger.LogWarning(Prefix + "the chat service refused channel {Channel}; asking again in {Seconds} s ({Attempt} of {Retries})",
            name, SubscribeRetryDelay.TotalSeconds, info.refusals, SubscribeRetries);
        Observable.Timer(SubscribeRetryDelay).Subscribe(_ =>
        {
            if (channelMap.TryGetValue(name, out var still) && still == info && info.state == ChannelState.TrySubscrive && Client.State == ChatClientState.Connected)
            {
                Client.Subscribe([name]);
            }
        }).AddTo(this);
    }

    public void OnUnsubscribed(string[] channels)
    {
        Logger.LogInformation(Prefix + "OnUnsubscribed: {Channels}", string.Join("-", channels));
        foreach (var name in channels)
        {
            if (!channelMap.TryGetValue(name, out var info))
            {
                continue;
            }
            if (info.state == ChannelState.TryUnsubscribe)
            {
                channelMap.Remove(name);
            }
            else
            {
                info.state = ChannelState.Unsubscribed;
            }
        }
    }

    public void OnUserSubscribed(string channel, string user) => Logger.LogInformation(Prefix + "OnUserSubscribed: {Channel}, {User}", channel, user);

    public void OnUserUnsubscribed(string channel, string user) => Logger.LogInformation(Prefix + "OnUserUnsubscribed: {Channel}, {User}", channel, user);
}

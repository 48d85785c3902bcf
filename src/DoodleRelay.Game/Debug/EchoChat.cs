using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using R3;

namespace DoodleRelay.Game.Debug;

/// <summary>
/// A chat held by this machine alone, for previews: what is sent comes back a frame later, as the
/// service hands it back, and the other seats can be made to say something.
/// </summary>
public sealed class EchoChat : Component, IGameChat
{
    private readonly Dictionary<string, Subject<ChatMessage>> channels = new(StringComparer.Ordinal);

    public Observable<ChatMessage>? OnReceiveMessage(string channelName) => Channel(channelName);

    public void SendMassage(string channelName, ChatMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // A copy: on the wire the message is text, and the sender keeps reusing its record.
        Say(channelName, message.identifer, message.msg);
    }

    /// <summary>A message from a seat of the room, delivered a frame later.</summary>
    public void Say(string channelName, int playerId, string text)
    {
        var channel = Channel(channelName);
        var copy = new ChatMessage(playerId, text);
        Observable.TimerFrame(1).Subscribe(_ => channel.OnNext(copy)).AddTo(this);
    }

    private Subject<ChatMessage> Channel(string name)
    {
        if (!channels.TryGetValue(name, out var channel))
        {
            channels[name] = channel = new Subject<ChatMessage>();
        }
        return channel;
    }

    protected override void OnDestroy()
    {
        foreach (var channel in channels.Values)
        {
            channel.Dispose();
        }
    }
}

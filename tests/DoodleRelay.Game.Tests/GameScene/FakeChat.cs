using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using R3;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>
/// A chat service with one channel per room name; the test posts the messages. What the game
/// sends is kept and, as the service does, handed back to the channel's listeners.
/// </summary>
internal sealed class FakeChat : Component, IGameChat
{
    private readonly Dictionary<string, Subject<ChatMessage>> channels = [];

    /// <summary>Every message the game published, as (channel, sender, text).</summary>
    public List<(string Channel, int Sender, string Text)> Sent { get; } = [];

    /// <summary>Off: sent messages are kept but never delivered back.</summary>
    public bool Echo { get; set; } = true;

    public Observable<ChatMessage>? OnReceiveMessage(string channelName) => Channel(channelName);

    public void SendMassage(string channelName, ChatMessage message)
    {
        Sent.Add((channelName, message.identifer, message.msg));
        if (Echo)
        {
            // A copy, as a message goes over the wire as text.
            Post(channelName, message.identifer, message.msg);
        }
    }

    public void Post(string channelName, int sender, string text) => Channel(channelName).OnNext(new ChatMessage(sender, text));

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

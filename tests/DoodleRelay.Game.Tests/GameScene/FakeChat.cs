using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Online;
using R3;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>A chat service with one channel per room name; the test posts the messages.</summary>
internal sealed class FakeChat : Component, IGameChat
{
    private readonly Dictionary<string, Subject<ChatMessage>> channels = [];

    public Observable<ChatMessage>? OnReceiveMessage(string channelName) => Channel(channelName);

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

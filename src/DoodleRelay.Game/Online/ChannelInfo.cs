using DoodleRelay.Game.Records;
using R3;

namespace DoodleRelay.Game.Online;

/// <summary>One chat channel the adapter knows.</summary>
public sealed class ChannelInfo(string name)
{
    internal readonly Subject<Unit> joined = new();
    internal readonly Subject<ChatMessage> received = new();

    public ChannelState state = ChannelState.TrySubscrive;

    public string name = name;

    /// <summary>Refusals of the subscription since it last got through.</summary>
    internal int refusals;

    /// <summary>The service confirmed the subscription.</summary>
    public Observable<Unit> OnJoin => joined;

    public Observable<ChatMessage> OnReceiveMessage => received;
}

using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Protocol;

/// <summary>What a client calls on the chat hub. The method names are the wire names.</summary>
public interface IChatServer
{
    Task Connect(ChatConnectRequest? request);

    Task Subscribe(string[]? channels);

    Task Unsubscribe(string[]? channels);

    Task Publish(PublishRequest? request);
}

using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Online.Service;

/// <summary>What the chat client reports, delivered from <see cref="ChatServiceClient.Service"/> on the caller's thread.</summary>
public interface IChatServiceCallbacks
{
    void DebugReturn(LogLevel level, string message);

    void OnChatStateChange(ChatClientState state);

    void OnConnected();

    void OnDisconnected();

    void OnGetMessages(string channelName, string[] senders, string[] messages);

    void OnSubscribed(string[] channels, bool[] results);

    void OnUnsubscribed(string[] channels);

    void OnUserSubscribed(string channel, string user);

    void OnUserUnsubscribed(string channel, string user);
}

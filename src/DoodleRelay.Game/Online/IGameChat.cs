using DoodleRelay.Game.Records;
using R3;

namespace DoodleRelay.Game.Online;

/// <summary>The chat of a room, as the game screen listens to it.</summary>
public interface IGameChat
{
    /// <summary>Messages of the channel, or nothing when the chat has no such channel.</summary>
    Observable<ChatMessage>? OnReceiveMessage(string channelName);

    /// <summary>Publishes a message to the channel; it comes back through the channel like everyone's.</summary>
    void SendMassage(string channelName, ChatMessage message);
}

using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Protocol;

/// <summary>
/// What the chat hub calls on a client. The method names are the wire names; a refusal and the
/// closing notice go by the same names as on the room hub.
/// </summary>
public interface IChatClient
{
    Task Welcome(ChatWelcome welcome);

    Task Refused(Refusal refusal);

    Task Subscribed(ChannelResults results);

    Task Unsubscribed(string[] channels);

    Task Messages(ChatMessages messages);

    Task UserSubscribed(ChannelUser user);

    Task UserUnsubscribed(ChannelUser user);

    Task Closing(ClosingNotice notice);
}

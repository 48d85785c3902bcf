/*
 * Records how far a channel's subscription has got; ChatBridge checks it before retrying,
 * resubscribing or forgetting a channel.
 */
namespace DoodleRelay.Game.Online;

public enum ChannelState
{
    TrySubscrive = 0,
    Subscribed = 1,
    TryUnsubscribe = 2,
    Unsubscribed = 3,
}

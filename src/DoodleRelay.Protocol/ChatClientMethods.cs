/*
 * Names the chat hub's calls on a client as string constants matching the methods of IChatClient;
 * nameof ties each value to its identifier, so renaming one changes the string.
 */
namespace DoodleRelay.Protocol;

/// <summary>Methods the chat hub calls on a client.</summary>
public static class ChatClientMethods
{
    public const string Welcome = nameof(Welcome);
    public const string Refused = nameof(Refused);
    public const string Subscribed = nameof(Subscribed);
    public const string Unsubscribed = nameof(Unsubscribed);
    public const string Messages = nameof(Messages);
    public const string UserSubscribed = nameof(UserSubscribed);
    public const string UserUnsubscribed = nameof(UserUnsubscribed);
    public const string Closing = nameof(Closing);
}

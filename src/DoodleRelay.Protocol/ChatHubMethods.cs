namespace DoodleRelay.Protocol;

/// <summary>Methods a client calls on the chat hub.</summary>
public static class ChatHubMethods
{
    public const string Connect = nameof(Connect);
    public const string Subscribe = nameof(Subscribe);
    public const string Unsubscribe = nameof(Unsubscribe);
    public const string Publish = nameof(Publish);
}

using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>The chat connect was accepted.</summary>
[MessagePackObject]
public sealed class ChatWelcome
{
    /// <summary>The identity every message this client publishes is sent under.</summary>
    [Key(0)]
    public string UserId { get; set; } = "";
}

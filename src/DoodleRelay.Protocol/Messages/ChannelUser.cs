using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Another user came to or left a channel.</summary>
[MessagePackObject]
public sealed class ChannelUser
{
    [Key(0)]
    public string Channel { get; set; } = "";

    [Key(1)]
    public string UserId { get; set; } = "";
}

using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>A text for every subscriber of a channel.</summary>
[MessagePackObject]
public sealed class PublishRequest
{
    [Key(0)]
    public string Channel { get; set; } = "";

    [Key(1)]
    public string Message { get; set; } = "";
}

using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>One tick of an object's state stream: packed values written by its owner.</summary>
[MessagePackObject]
public sealed class StreamPacket
{
    [Key(0)]
    public int ViewId { get; set; }

    /// <summary>The owner's number; set by the service, ignored from clients.</summary>
    [Key(1)]
    public int Sender { get; set; }

    [Key(2)]
    public byte[]? Payload { get; set; }
}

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

    /// <summary>
    /// 0: a tick for the present players only. Any other value: the service also keeps it, under
    /// this mark of the owner's choosing, for whoever enters the room later (the game marks a
    /// canvas's strokes with the turn they were drawn in).
    /// </summary>
    [Key(3)]
    public int Mark { get; set; }
}

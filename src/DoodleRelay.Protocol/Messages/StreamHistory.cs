using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Kept ticks of one object's stream, oldest first; a long history comes in several of these, in order.</summary>
[MessagePackObject]
public sealed class StreamHistory
{
    [Key(0)]
    public int ViewId { get; set; }

    /// <summary>The owner's number.</summary>
    [Key(1)]
    public int Sender { get; set; }

    /// <summary>The mark of each tick.</summary>
    [Key(2)]
    public int[] Marks { get; set; } = [];

    [Key(3)]
    public byte[][] Payloads { get; set; } = [];
}

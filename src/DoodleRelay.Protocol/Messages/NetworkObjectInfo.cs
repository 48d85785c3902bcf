using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>An object created through the room; it lives until its owner destroys it or leaves.</summary>
[MessagePackObject]
public sealed class NetworkObjectInfo
{
    [Key(0)]
    public int ViewId { get; set; }

    [Key(1)]
    public string Template { get; set; } = "";

    [Key(2)]
    public int Owner { get; set; }

    [Key(3)]
    public float X { get; set; }

    [Key(4)]
    public float Y { get; set; }

    [Key(5)]
    public float Z { get; set; }

    [Key(6)]
    public byte Group { get; set; }
}

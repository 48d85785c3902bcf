using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Create an object owned by the caller on every client of the room.</summary>
[MessagePackObject]
public sealed class InstantiateRequest
{
    /// <summary>Chosen by the owner from its own range: owner number times 1000 plus 1 to 999.</summary>
    [Key(0)]
    public int ViewId { get; set; }

    [Key(1)]
    public string Template { get; set; } = "";

    [Key(2)]
    public float X { get; set; }

    [Key(3)]
    public float Y { get; set; }

    [Key(4)]
    public float Z { get; set; }

    [Key(5)]
    public byte Group { get; set; }
}

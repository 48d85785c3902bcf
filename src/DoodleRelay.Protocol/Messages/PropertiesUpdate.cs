using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>A change to a property table; a null value removes the key.</summary>
[MessagePackObject]
public sealed class PropertiesUpdate
{
    /// <summary>The player whose table it is; 0 for the room's table.</summary>
    [Key(0)]
    public int Number { get; set; }

    [Key(1)]
    public Dictionary<string, string?> Properties { get; set; } = [];

    /// <summary>The whole table, replacing what the client holds (sent after a refused write).</summary>
    [Key(2)]
    public bool Full { get; set; }
}

using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>One player as the room knows him.</summary>
[MessagePackObject]
public sealed class PlayerSnapshot
{
    [Key(0)]
    public int Number { get; set; }

    /// <summary>Empty unless the room publishes user ids.</summary>
    [Key(1)]
    public string UserId { get; set; } = "";

    [Key(2)]
    public Dictionary<string, string?> Properties { get; set; } = [];
}

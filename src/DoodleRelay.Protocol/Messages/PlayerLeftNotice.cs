using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>A player is no longer present.</summary>
[MessagePackObject]
public sealed class PlayerLeftNotice
{
    [Key(0)]
    public int Number { get; set; }

    /// <summary>He may come back with the same number.</summary>
    [Key(1)]
    public bool Inactive { get; set; }
}

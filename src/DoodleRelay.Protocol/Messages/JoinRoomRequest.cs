using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Enter a room by its name.</summary>
[MessagePackObject]
public sealed class JoinRoomRequest
{
    [Key(0)]
    public string Name { get; set; } = "";

    [Key(1)]
    public Dictionary<string, string?>? PlayerProperties { get; set; }

    /// <summary>Take back the place this identity left inactive.</summary>
    [Key(2)]
    public bool Rejoin { get; set; }
}

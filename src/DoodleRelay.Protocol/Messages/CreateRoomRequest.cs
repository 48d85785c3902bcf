using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Create a room and enter it.</summary>
[MessagePackObject]
public sealed class CreateRoomRequest
{
    /// <summary>Empty: the service picks a name.</summary>
    [Key(0)]
    public string? Name { get; set; }

    [Key(1)]
    public RoomOptions? Options { get; set; }

    /// <summary>The entering player's properties, kept by the client across rooms.</summary>
    [Key(2)]
    public Dictionary<string, string?>? PlayerProperties { get; set; }
}

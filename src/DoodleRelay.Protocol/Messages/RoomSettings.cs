using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Room settings a master client changes; null leaves a setting as it is.</summary>
[MessagePackObject]
public sealed class RoomSettings
{
    [Key(0)]
    public byte? MaxPlayers { get; set; }

    [Key(1)]
    public bool? IsOpen { get; set; }

    [Key(2)]
    public bool? IsVisible { get; set; }
}

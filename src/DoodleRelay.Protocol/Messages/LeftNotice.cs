using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>The client is no longer in its room.</summary>
[MessagePackObject]
public sealed class LeftNotice
{
    [Key(0)]
    public string RoomName { get; set; } = "";

    [Key(1)]
    public LeaveCause Cause { get; set; }
}

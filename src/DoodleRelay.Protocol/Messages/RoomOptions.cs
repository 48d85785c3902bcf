using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>How a new room behaves.</summary>
[MessagePackObject]
public sealed class RoomOptions
{
    [Key(0)]
    public byte MaxPlayers { get; set; }

    /// <summary>Random matching may put players into it.</summary>
    [Key(1)]
    public bool IsVisible { get; set; } = true;

    [Key(2)]
    public bool IsOpen { get; set; } = true;

    /// <summary>Every player sees the others' user ids.</summary>
    [Key(3)]
    public bool PublishUserId { get; set; }

    /// <summary>Seconds a player who left inactive keeps his place and number; 0 removes him at once.</summary>
    [Key(4)]
    public int PlayerTtlSeconds { get; set; }

    [Key(5)]
    public Dictionary<string, string?>? CustomProperties { get; set; }

    /// <summary>Keys of the custom properties that random matching compares.</summary>
    [Key(6)]
    public string[]? LobbyProperties { get; set; }

    /// <summary>
    /// Places are kept for the time to live only once the room is closed: while it still takes
    /// newcomers, whoever drops is gone at once and his place is free for somebody else.
    /// </summary>
    [Key(7)]
    public bool TtlOnlyWhenClosed { get; set; }
}

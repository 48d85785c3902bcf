using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Everything about a room at the moment the client entered it.</summary>
[MessagePackObject]
public sealed class RoomSnapshot
{
    [Key(0)]
    public string Name { get; set; } = "";

    [Key(1)]
    public byte MaxPlayers { get; set; }

    [Key(2)]
    public bool IsOpen { get; set; }

    [Key(3)]
    public bool IsVisible { get; set; }

    [Key(4)]
    public Dictionary<string, string?> Properties { get; set; } = [];

    [Key(5)]
    public string[] LobbyProperties { get; set; } = [];

    [Key(6)]
    public int MasterNumber { get; set; }

    /// <summary>The entering client's own number.</summary>
    [Key(7)]
    public int LocalNumber { get; set; }

    /// <summary>Present players in number order; the entering one included.</summary>
    [Key(8)]
    public PlayerSnapshot[] Players { get; set; } = [];

    [Key(9)]
    public NetworkObjectInfo[] Objects { get; set; } = [];

    /// <summary>The client created this room with the request it answers.</summary>
    [Key(10)]
    public bool Created { get; set; }

    /// <summary>Players who dropped out and keep their place for the room's time to live.</summary>
    [Key(11)]
    public int[] InactiveNumbers { get; set; } = [];
}

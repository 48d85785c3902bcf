using DoodleRelay.Server.Clients;

namespace DoodleRelay.Server.Rooms;

/// <summary>A player of a room: present, or inactive and keeping his place for a while.</summary>
public sealed class RoomMember(int number, string userId, IClientLink? link, Dictionary<string, string?> properties)
{
    public int Number { get; } = number;

    public string UserId { get; } = userId;

    /// <summary>Null while inactive.</summary>
    public IClientLink? Link { get; set; } = link;

    public bool IsActive => Link is not null;

    public Dictionary<string, string?> Properties { get; } = properties;

    /// <summary>Ends the wait of an inactive player; replaced at every leave.</summary>
    public ITimer? Expiry { get; set; }
}

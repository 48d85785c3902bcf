namespace DoodleRelay.Game.Online.Service;

/// <summary>A player of the room as this client holds him; changed only on the main thread.</summary>
public sealed class ClientPlayer(int number, string userId, bool isLocal, Dictionary<string, string?> properties)
{
    /// <summary>Unique in the room, given by the service: the game's playerId.</summary>
    public int Number { get; } = number;

    public string UserId { get; } = userId;

    public bool IsLocal { get; } = isLocal;

    public Dictionary<string, string?> Properties { get; } = properties;
}

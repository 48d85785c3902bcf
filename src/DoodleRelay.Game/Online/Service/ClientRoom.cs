namespace DoodleRelay.Game.Online.Service;

/// <summary>The room as this client holds it; changed only on the main thread.</summary>
public sealed class ClientRoom(string name, int localNumber)
{
    public string Name { get; } = name;

    public int LocalNumber { get; } = localNumber;

    public byte MaxPlayers { get; set; }

    public bool IsOpen { get; set; }

    public bool IsVisible { get; set; }

    public int MasterNumber { get; set; }

    public Dictionary<string, string?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Present players by number.</summary>
    public SortedDictionary<int, ClientPlayer> Players { get; } = [];

    /// <summary>Players who dropped out and keep their place for a while: they may come back.</summary>
    public HashSet<int> InactiveNumbers { get; } = [];

    /// <summary>The networked objects the room had when this client entered it.</summary>
    public HashSet<int> ObjectsAtJoin { get; } = [];

    public int PlayerCount => Players.Count;

    public ClientPlayer? LocalPlayer => Players.GetValueOrDefault(LocalNumber);

    public ClientPlayer? Master => Players.GetValueOrDefault(MasterNumber);
}

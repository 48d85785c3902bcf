namespace DoodleRelay.Server.Cluster;

/// <summary>What the matching shard keeps of one room; Gone takes it out.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchEntry(
    [property: Id(0)] long Version,
    [property: Id(1)] bool Gone,
    [property: Id(2)] bool IsOpen,
    [property: Id(3)] bool IsVisible,
    [property: Id(4)] int MaxPlayers,
    [property: Id(5)] int PlayerCount,
    [property: Id(6)] Dictionary<string, string?> LobbyValues,
    [property: Id(7)] long Sequence);

namespace DoodleRelay.Server.Cluster;

/// <summary>A room connection as a room grain knows it: which node holds it, and its id there.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberRef([property: Id(0)] string Node, [property: Id(1)] string ConnectionId, [property: Id(2)] string UserId,
    [property: Id(3)] IRoomNode? Gateway);

using DoodleRelay.Server.Rooms;

namespace DoodleRelay.Server.Clients;

/// <summary>One connection to the room hub: who it is and which room it is in.</summary>
public sealed class RoomSession(string connectionId, ClientOutbox outbox, CallRateLimiter limiter) : ClientSession(connectionId, outbox, limiter)
{
    public string Token { get; set; } = "";

    /// <summary>The client came with an identity this service did not issue: one from before a restart.</summary>
    public bool CameFromEarlierService { get; set; }

    public IRoomHandle? Room { get; set; }

    public int Number { get; set; }

    /// <summary>When this connection last created rooms, for the per-minute bound.</summary>
    public Queue<long> CreateTimes { get; } = new();

    public override string Whereabouts => Room is { } room ? $"player {Number} of {room.Name}" : "no room";
}

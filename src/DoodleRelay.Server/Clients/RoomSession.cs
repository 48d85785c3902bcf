using DoodleRelay.Server.Rooms;

namespace DoodleRelay.Server.Clients;

/// <summary>One connection to the room hub: who it is and which room it is in.</summary>
public sealed class RoomSession(string connectionId, ClientOutbox outbox, CallRateLimiter limiter) : IClientLink
{
    public string ConnectionId { get; } = connectionId;

    public string UserId { get; set; } = "";

    public string Token { get; set; } = "";

    /// <summary>The client has said who it is and was accepted.</summary>
    public bool IsConnected { get; set; }

    public Room? Room { get; set; }

    public int Number { get; set; }

    public CallRateLimiter Limiter { get; } = limiter;

    /// <summary>This connection's calls, its disconnect and a takeover of its identity run one at a time.</summary>
    public SemaphoreSlim Turn { get; } = new(1, 1);

    /// <summary>When this connection last created rooms, for the per-minute bound.</summary>
    public Queue<long> CreateTimes { get; } = new();

    public bool IsGone { get; set; }

    public ClientOutbox Outbox { get; } = outbox;

    public void Send(string method, params object?[] args) => Outbox.Send(method, args);

    public void Close(short code, string message) => Outbox.Close(code, message);
}

namespace DoodleRelay.Server.Clients;

/// <summary>One connection to the chat hub.</summary>
public sealed class ChatSession(string connectionId, ClientOutbox outbox, CallRateLimiter limiter) : IClientLink
{
    public string ConnectionId { get; } = connectionId;

    public string UserId { get; set; } = "";

    public bool IsConnected { get; set; }

    /// <summary>Channels this connection is subscribed to; touched only by its own calls.</summary>
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    public CallRateLimiter Limiter { get; } = limiter;

    public SemaphoreSlim Turn { get; } = new(1, 1);

    public ClientOutbox Outbox { get; } = outbox;

    public void Send(string method, params object?[] args) => Outbox.Send(method, args);

    public void Close(short code, string message) => Outbox.Close(code, message);
}

namespace DoodleRelay.Server.Clients;

/// <summary>One connection to the chat hub.</summary>
public sealed class ChatSession(string connectionId, ClientOutbox outbox, CallRateLimiter limiter) : ClientSession(connectionId, outbox, limiter)
{
    /// <summary>Channels this connection is subscribed to; touched only by its own calls.</summary>
    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    public override string Whereabouts => $"{Channels.Count} channels";
}

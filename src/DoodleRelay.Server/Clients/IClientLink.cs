namespace DoodleRelay.Server.Clients;

/// <summary>
/// The way back to one connected client. Room and chat logic talk only through this, so they do
/// not care where the connection lives.
/// </summary>
public interface IClientLink
{
    string UserId { get; }

    /// <summary>Queues a message; messages reach the client in the order they were sent.</summary>
    void Send(string method, params object?[] args);

    /// <summary>Sends a last notice, then ends the connection.</summary>
    void Close(short code, string message);
}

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

    /// <summary>Queues a frame serialized once for several clients, in order with the rest.</summary>
    void Send(RelayFrame frame);

    /// <summary>The hub protocol the client speaks, to serialize a shared frame with.</summary>
    Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol Protocol { get; }

    /// <summary>Takes that many bytes from what this client may have relayed to others this second; false refuses them.</summary>
    bool TryRelay(int bytes);

    /// <summary>Sends a last notice, then ends the connection.</summary>
    void Close(short code, string message);
}

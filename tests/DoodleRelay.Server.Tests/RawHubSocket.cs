using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace DoodleRelay.Server.Tests;

/// <summary>A hub client written from the wire up, that sends whatever frames a test gives it and answers no pings.</summary>
internal sealed class RawHubSocket : IAsyncDisposable
{
    private static readonly MessagePackHubProtocol Protocol = new();

    private readonly ClientWebSocket socket = new();

    public WebSocket Socket => socket;

    /// <summary>Opens the socket and, when a protocol is named, shakes hands with it; returns the service's handshake answer.</summary>
    public static async Task<(RawHubSocket Socket, string Answer)> ConnectAsync(Uri hub, string? protocol = "messagepack")
    {
        var raw = new RawHubSocket();
        var ws = new UriBuilder(hub) { Scheme = hub.Scheme == "https" ? "wss" : "ws" }.Uri;
        await raw.socket.ConnectAsync(ws, CancellationToken.None);
        if (protocol is null)
        {
            return (raw, "");
        }
        await raw.SendTextAsync("{\"protocol\":\"" + protocol + "\",\"version\":1}\u001e");
        return (raw, await raw.ReceiveTextAsync());
    }

    public Task SendTextAsync(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendAsync(byte[] frame, bool endOfMessage = true) => socket.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage, CancellationToken.None);

    /// <summary>A hub call as the real client library frames it.</summary>
    public Task InvokeAsync(string method, params object?[] args) => SendAsync(Protocol.GetMessageBytes(new InvocationMessage(method, args)).ToArray());

    public async Task<string> ReceiveTextAsync()
    {
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(Inbox.Patience);
        var result = await socket.ReceiveAsync(buffer, timeout.Token);
        return Encoding.UTF8.GetString(buffer, 0, result.Count);
    }

    /// <summary>Reads until the service ends the socket; false when it is still open after the test's patience.</summary>
    public async Task<bool> ClosedByServiceAsync()
    {
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(Inbox.Patience);
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return true;
                }
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (WebSocketException)
        {
            return true;
        }
    }

    public ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}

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
    /// <param name="from">the local address to connect from, for the quotas per address</param>
    public static async Task<(RawHubSocket Socket, string Answer)> ConnectAsync(Uri hub, string? protocol = "messagepack", System.Net.IPAddress? from = null)
    {
        var raw = new RawHubSocket();
        var ws = new UriBuilder(hub) { Scheme = hub.Scheme == "https" ? "wss" : "ws" }.Uri;
        if (from is null)
        {
            await raw.socket.ConnectAsync(ws, CancellationToken.None);
        }
        else
        {
            using var invoker = new HttpMessageInvoker(LocalAddress.Handler(from));
            await raw.socket.ConnectAsync(ws, invoker, CancellationToken.None);
        }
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

    /// <summary>A hub call framed as the real client library frames it, for a test to send in pieces.</summary>
    public static byte[] Frame(string method, params object?[] args) => Protocol.GetMessageBytes(new InvocationMessage(method, args)).ToArray();

    /// <summary>Reads until a message naming that client method comes; false when the socket ends or the test's patience runs out first.</summary>
    public async Task<bool> ReceivedAsync(string method)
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
                    return false;
                }
                if (Encoding.UTF8.GetString(buffer, 0, result.Count).Contains(method, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            return false;
        }
    }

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

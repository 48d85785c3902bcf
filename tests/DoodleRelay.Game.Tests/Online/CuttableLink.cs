using System.Net;
using System.Net.Sockets;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>
/// A loopback relay between one game and the service: every connection through it can be cut at
/// once, as a lost network cuts it (no closing handshake either way), and new ones refused until
/// the network is back.
/// </summary>
internal sealed class CuttableLink : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri service;
    private readonly Lock gate = new();
    private readonly List<TcpClient> sockets = [];
    private readonly CancellationTokenSource stop = new();

    public CuttableLink(Uri service)
    {
        this.service = service;
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The same path on the relay's port: the room hub, the chat hub.</summary>
    public string Through(Uri address) => new UriBuilder(address) { Port = Port }.Uri.ToString();

    /// <summary>While down, nothing gets through: new connections are dropped as they come.</summary>
    public bool IsDown { get; private set; }

    /// <summary>Drops every connection through the relay with a reset and refuses new ones.</summary>
    public void Cut()
    {
        List<TcpClient> all;
        lock (gate)
        {
            IsDown = true;
            all = [.. sockets];
            sockets.Clear();
        }
        foreach (var s in all)
        {
            Reset(s);
        }
    }

    public void Restore()
    {
        lock (gate)
        {
            IsDown = false;
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inner;
            try
            {
                inner = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = RelayAsync(inner);
        }
    }

    private async Task RelayAsync(TcpClient inner)
    {
        var outer = new TcpClient();
        lock (gate)
        {
            if (IsDown)
            {
                Reset(inner);
                return;
            }
            sockets.Add(inner);
            sockets.Add(outer);
        }
        try
        {
            await outer.ConnectAsync(service.Host, service.Port, stop.Token);
            var a = inner.GetStream();
            var b = outer.GetStream();
            await Task.WhenAny(a.CopyToAsync(b, stop.Token), b.CopyToAsync(a, stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        Reset(inner);
        Reset(outer);
    }

    private static void Reset(TcpClient socket)
    {
        try
        {
            if (socket.Client is { Connected: true } open)
            {
                open.LingerState = new LingerOption(true, 0);
            }
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
        stop.Dispose();
    }
}

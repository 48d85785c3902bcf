using System.Net;
using System.Net.Sockets;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>
/// A loopback relay in front of the test service: cutting it drops every connection through it
/// without a word, as a killed service or a lost network does, while the service itself goes on.
/// </summary>
internal sealed class CuttableProxy : IDisposable
{
    private readonly int target;
    private TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> open = [];
    private Task accepting;

    public CuttableProxy(int target)
    {
        this.target = target;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string Room => $"http://127.0.0.1:{Port}/room";

    public string Chat => $"http://127.0.0.1:{Port}/chat";

    /// <summary>Resets every connection through it; new ones still get through.</summary>
    public void Cut()
    {
        lock (open)
        {
            foreach (var c in open)
            {
                // A reset, not a goodbye.
                if (c.Client is { } socket)
                {
                    socket.LingerState = new LingerOption(true, 0);
                }
                c.Dispose();
            }
            open.Clear();
        }
    }

    /// <summary>Cuts and takes no more: nothing answers on its port.</summary>
    public void Refuse()
    {
        listener.Stop();
        Cut();
    }

    /// <summary>Answers on its port again, after <see cref="Refuse"/>.</summary>
    public void Resume()
    {
        accepting.Wait(TimeSpan.FromSeconds(5));
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Start();
        accepting = Task.Run(AcceptAsync);
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync();
                var upstream = new TcpClient();
                await upstream.ConnectAsync(IPAddress.Loopback, target);
                lock (open)
                {
                    open.Add(client);
                    open.Add(upstream);
                }
                _ = PumpAsync(client, upstream);
                _ = PumpAsync(upstream, client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Cut.
        }
        from.Dispose();
        to.Dispose();
    }

    public void Dispose()
    {
        Refuse();
        accepting.Wait(TimeSpan.FromSeconds(5));
    }
}

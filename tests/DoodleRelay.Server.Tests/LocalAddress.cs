using System.Net;
using System.Net.Sockets;

namespace DoodleRelay.Server.Tests;

/// <summary>Connections from another loopback address (127.0.0.2 and on reach the service on 127.0.0.1): clients of other addresses on one machine.</summary>
internal static class LocalAddress
{
    public static readonly IPAddress Other = IPAddress.Parse("127.0.0.2");

    public static SocketsHttpHandler Handler(IPAddress from) => new()
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}

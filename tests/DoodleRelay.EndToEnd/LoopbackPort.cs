namespace DoodleRelay.EndToEnd;

/// <summary>A loopback port nobody listens on now, so a test's service cannot meet another game's.</summary>
public static class LoopbackPort
{
    public static int Free()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

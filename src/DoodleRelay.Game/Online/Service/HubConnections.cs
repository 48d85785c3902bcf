using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace DoodleRelay.Game.Online.Service;

/// <summary>
/// How the game talks to the service's hubs: WebSockets straight away, MessagePack on the wire, no
/// automatic reconnect (the bridges decide when). A player who only listens still pings every 5 s,
/// well inside the service's 30 s, and gives up on a service silent for 20 s (it pings every 5 s).
/// </summary>
internal static class HubConnections
{
    public static HubConnection Build(Uri url) =>
        new HubConnectionBuilder()
            .WithUrl(url, HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .AddMessagePackProtocol()
            .WithKeepAliveInterval(TimeSpan.FromSeconds(5))
            .WithServerTimeout(TimeSpan.FromSeconds(20))
            .Build();

    /// <summary>The address as a URI, or null with the reason.</summary>
    public static Uri? Parse(string? address, out string problem)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            problem = "no address is set";
            return null;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"\"{address}\" is not an http or https address";
            return null;
        }
        problem = "";
        return uri;
    }
}

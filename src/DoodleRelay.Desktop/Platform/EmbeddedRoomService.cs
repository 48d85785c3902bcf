using System.Net;
using System.Net.Sockets;
using DoodleRelay.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// Lets one machine play against itself out of the box: when the online settings name a service
/// on this machine and nothing answers there, the room and chat service is started inside the
/// game's process. All of it runs off the main thread; the first frame never waits for it.
/// </summary>
internal sealed class EmbeddedRoomService : IAsyncDisposable
{
    private readonly List<RoomServiceHost> hosts = [];
    private readonly ILogger log;
    private readonly CancellationTokenSource stop = new();
    private readonly Task work;

    private EmbeddedRoomService(IConfiguration configuration, ILoggerFactory loggers)
    {
        log = loggers.CreateLogger("EmbeddedRoomService");
        work = Task.Run(() => RunAsync(configuration, loggers, stop.Token));
    }

    /// <summary>Starts looking at once and returns without waiting.</summary>
    public static EmbeddedRoomService Start(IConfiguration configuration, ILoggerFactory loggers) => new(configuration, loggers);

    /// <summary>Ends when the look at every endpoint, and any start it led to, is done.</summary>
    internal Task Settled => work;

    /// <summary>Addresses of the services this instance started.</summary>
    internal IReadOnlyList<Uri> Started
    {
        get
        {
            lock (hosts)
            {
                return [.. hosts.Select(h => h.BaseAddress)];
            }
        }
    }

    /// <summary>Loopback endpoints the settings point at, one per port.</summary>
    internal static IReadOnlyList<IPEndPoint> LoopbackEndpoints(IConfiguration configuration)
    {
        var endpoints = new List<IPEndPoint>();
        foreach (var key in new[] { "Online:RoomService", "Online:ChatService" })
        {
            if (!Uri.TryCreate(configuration[key], UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            {
                continue;
            }
            IPAddress? address = uri.IsLoopback && !IPAddress.TryParse(uri.DnsSafeHost, out _) ? IPAddress.Loopback
                : IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip) ? ip : null;
            if (address is not null && endpoints.All(e => e.Port != uri.Port))
            {
                endpoints.Add(new IPEndPoint(address, uri.Port));
            }
        }
        return endpoints;
    }

    private async Task RunAsync(IConfiguration configuration, ILoggerFactory loggers, CancellationToken cancel)
    {
        if (string.Equals(configuration["Online:StartLocalService"], "false", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        foreach (var endpoint in LoopbackEndpoints(configuration))
        {
            try
            {
                if (await AnswersAsync(endpoint, cancel).ConfigureAwait(false))
                {
                    log.LogInformation("A service already answers on {Endpoint}; none is started", endpoint);
                    continue;
                }
                var options = new RoomServiceOptions
                {
                    Address = endpoint.Address.ToString(),
                    Port = endpoint.Port,
                    AppId = configuration["Online:AppId"] ?? "",
                    AppIdChat = configuration["Online:AppIdChat"] ?? "",
                    AppVersion = configuration["Online:AppVersion"] ?? "",
                };
                // The game hears SIGTERM and Ctrl+C itself and stops the service on its way out.
                var host = await RoomServiceHost.StartAsync(options, loggers, cancellation: cancel, handleConsoleSignals: false).ConfigureAwait(false);
                lock (hosts)
                {
                    hosts.Add(host);
                }
                log.LogInformation("Started the room and chat service inside the game on {Address}", host.BaseAddress);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Online play then fails to connect and says so; the rest of the game goes on.
                log.LogError("The room service could not be started on {Endpoint}: {Message}", endpoint, e.Message);
            }
        }
    }

    /// <summary>Whether something listens there; a listener that is not our service is reported, and left alone.</summary>
    private async Task<bool> AnswersAsync(IPEndPoint endpoint, CancellationToken cancel)
    {
        using var probe = new TcpClient(endpoint.AddressFamily);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(1));
        try
        {
            await probe.ConnectAsync(endpoint, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            return false;
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            var text = await http.GetStringAsync(new Uri($"http://{endpoint}/health"), cancel).ConfigureAwait(false);
            if (text != RoomServiceHost.HealthText)
            {
                log.LogWarning("Something else listens on {Endpoint}; online play will not reach a room service there", endpoint);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            log.LogWarning("Something else listens on {Endpoint} ({Message}); online play will not reach a room service there", endpoint, e.Message);
        }
        return true;
    }

    /// <summary>
    /// Tells the service's clients it is going and stops it, for the bound at most: a stop that
    /// hangs is left behind, and the process ending takes it along.
    /// </summary>
    public async Task StopAsync(TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        await stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await work.WaitAsync(bound).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
        }
        RoomServiceHost[] running;
        lock (hosts)
        {
            running = [.. hosts];
            hosts.Clear();
        }
        foreach (var host in running)
        {
            try
            {
                await host.DisposeAsync().AsTask().WaitAsync(Max(TimeSpan.Zero, deadline - DateTime.UtcNow)).ConfigureAwait(false);
                log.LogInformation("The room service on {Address} stopped", host.BaseAddress);
            }
            catch (TimeoutException)
            {
                log.LogWarning("The room service on {Address} did not stop within {Seconds} s; it is left to end with the process", host.BaseAddress, bound.TotalSeconds);
            }
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await work.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        RoomServiceHost[] running;
        lock (hosts)
        {
            running = [.. hosts];
            hosts.Clear();
        }
        foreach (var host in running)
        {
            await host.DisposeAsync().ConfigureAwait(false);
        }
        stop.Dispose();
    }
}

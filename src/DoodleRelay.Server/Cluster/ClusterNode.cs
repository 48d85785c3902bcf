using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Serialization;
using Orleans.Serialization.Cloning;
using Orleans.Serialization.Serializers;

namespace DoodleRelay.Server.Cluster;

/// <summary>
/// This process's node of the room cluster: a silo whose grains hold the rooms, beside Kestrel's
/// hubs in the same process, sharing the service's state with them.
/// </summary>
internal sealed class ClusterNode : IAsyncDisposable
{
    private readonly IHost host;

    private ClusterNode(IHost host) => this.host = host;

    public IGrainFactory Grains => host.Services.GetRequiredService<IGrainFactory>();

    /// <summary>Builds the node; it takes no port and runs nothing until started.</summary>
    public static ClusterNode Build(RoomServiceOptions options, ServiceState state, ILoggerFactory loggers)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ForwardingLoggerProvider(loggers));
        // Orleans speaks of every step it takes at start and stop; its warnings are worth the log.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(state);
        builder.UseOrleans(silo =>
        {
            // One node of its own: every service on this machine takes its own free port, none of the defaults that would collide.
            var port = options.Cluster.SiloPort == 0 ? FreePort() : options.Cluster.SiloPort;
            silo.UseLocalhostClustering(siloPort: port, gatewayPort: 0, serviceId: "doodle-relay", clusterId: "doodle-relay-" + state.Node);
            silo.Services.AddSingleton<WireMessageCodec>();
            silo.Services.AddSingleton<IGeneralizedCodec>(s => s.GetRequiredService<WireMessageCodec>());
            silo.Services.AddSingleton<IGeneralizedCopier>(s => s.GetRequiredService<WireMessageCodec>());
            silo.Services.AddSingleton<ITypeFilter>(s => s.GetRequiredService<WireMessageCodec>());
        });
        return new ClusterNode(builder.Build());
    }

    public Task StartAsync(CancellationToken cancellation) => host.StartAsync(cancellation);

    public Task StopAsync(CancellationToken cancellation) => host.StopAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        await host.StopAsync().ConfigureAwait(false);
        host.Dispose();
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

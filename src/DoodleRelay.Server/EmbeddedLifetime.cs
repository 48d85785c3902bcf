using Microsoft.Extensions.Hosting;

namespace DoodleRelay.Server;

/// <summary>The lifetime of a service whose program hears the signals itself: it starts and stops when told, and hooks no signal.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

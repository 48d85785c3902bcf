using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace DoodleRelay.Server.Hubs;

/// <summary>
/// Makes a hub for each call from the service's own services. The framework's activator is a scoped
/// service, so that every call (a stroke tick too) filled a table of the call's scope to find it;
/// our hubs take only services that live as long as the service.
/// </summary>
public sealed class RootHubActivator<THub>(IServiceProvider services) : IHubActivator<THub>
    where THub : Hub
{
    private static readonly ObjectFactory Make = ActivatorUtilities.CreateFactory(typeof(THub), Type.EmptyTypes);

    public THub Create() => (THub)Make(services, null);

    public void Release(THub hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        hub.Dispose();
    }
}

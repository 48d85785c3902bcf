using DoodleRelay.Engine.Nodes;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Ads;

/// <summary>How the ad services reach the network: the one they were given, else the one in the loaded scenes.</summary>
internal static class AdNetworkLookup
{
    public static IAdNetwork? Find(Component service, ref IAdNetwork? network)
    {
        if (network is Component { IsDestroyed: true })
        {
            network = null;
        }
        network ??= service.Loop.Scenes.FindObjectOfType<IAdNetwork>();
        if (network is null)
        {
            // A missing service object is a set-up error: say so and carry on without ads.
            service.Loop.CreateLogger(service.GetType().Name).LogError("No ad network is loaded");
        }
        return network;
    }
}

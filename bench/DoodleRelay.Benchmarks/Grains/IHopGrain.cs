using Orleans.Concurrency;

namespace DoodleRelay.Benchmarks.Grains;

/// <summary>A room's shape for timing the hop into a grain and back out to its members' node.</summary>
public interface IHopGrain : IGrainWithStringKey
{
    /// <summary>One call per stroke tick, answered by the grain.</summary>
    Task<int> Tick([Immutable] byte[] payload);

    Task Watch(IHopObserver node);

    /// <summary>A stroke tick relayed: the grain hands it to every node that watches the room.</summary>
    [OneWay]
    Task Relay([Immutable] byte[] payload, long sentAt);
}

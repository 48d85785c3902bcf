using Orleans.Concurrency;

namespace DoodleRelay.Benchmarks.Grains;

/// <summary>A node's end of a room: what the room sends its members on that node arrives here once.</summary>
public interface IHopObserver : IGrainObserver
{
    [OneWay]
    Task Deliver([Immutable] byte[] payload, long sentAt);
}

namespace DoodleRelay.Benchmarks.Grains;

/// <summary>A room's shape for timing the hop into a grain: one call per stroke tick.</summary>
public interface IHopGrain : IGrainWithStringKey
{
    Task<int> Tick([Immutable] byte[] payload);
}

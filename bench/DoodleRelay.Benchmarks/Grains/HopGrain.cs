namespace DoodleRelay.Benchmarks.Grains;

public sealed class HopGrain : Grain, IHopGrain
{
    private int ticks;

    public Task<int> Tick(byte[] payload) => Task.FromResult(++ticks + payload.Length);
}

/*
 * Counts ticks and passes relayed payloads to its observers, keeping both only in memory.
 */
namespace DoodleRelay.Benchmarks.Grains;

public sealed class HopGrain : Grain, IHopGrain
{
    private readonly List<IHopObserver> nodes = [];
    private int ticks;

    public Task<int> Tick(byte[] payload) => Task.FromResult(++ticks + payload.Length);

    public Task Watch(IHopObserver node)
    {
        nodes.Add(node);
        return Task.CompletedTask;
    }

    public Task Relay(byte[] payload, long sentAt)
    {
        foreach (var node in nodes)
        {
            // The task is dropped, so Relay completes without waiting for any delivery.
            _ = node.Deliver(payload, sentAt);
        }
        return Task.CompletedTask;
    }
}

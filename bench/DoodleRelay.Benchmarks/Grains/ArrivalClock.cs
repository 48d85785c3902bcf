using System.Collections.Concurrent;
using System.Diagnostics;

namespace DoodleRelay.Benchmarks.Grains;

/// <summary>The node's end in the measurement: notes how long each relayed tick took to arrive.</summary>
public sealed class ArrivalClock : IHopObserver
{
    public ConcurrentQueue<double> Micros { get; } = new();

    public Task Deliver(byte[] payload, long sentAt)
    {
        Micros.Enqueue(Stopwatch.GetElapsedTime(sentAt).TotalMicroseconds);
        return Task.CompletedTask;
    }
}

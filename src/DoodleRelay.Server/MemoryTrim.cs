using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server;

/// <summary>
/// Gives memory back after a crowd has gone. The garbage collector keeps the memory it grew to while
/// many connections were busy (an attack, a rush of players) long after they have left; once the
/// open connections have fallen to half their peak, one compacting collection that returns the
/// free memory to the system is made, and the peak starts again from there.
/// </summary>
public sealed class MemoryTrim : IDisposable
{
    /// <summary>Below this peak there is too little to give back to be worth a pause.</summary>
    public const int MinPeak = 32;

    private static readonly TimeSpan Every = TimeSpan.FromSeconds(10);

    private readonly IdleWatch connections;
    private readonly ILogger log;
    private readonly ITimer timer;
    private int peak;

    public MemoryTrim(IdleWatch connections, ILogger log)
    {
        this.connections = connections;
        this.log = log;
        // The system's clock: memory is the machine's, whatever clock the rooms run on.
        timer = TimeProvider.System.CreateTimer(_ => Look(), null, Every, Every);
    }

    private void Look()
    {
        var open = connections.Open;
        peak = Math.Max(peak, open);
        if (peak < MinPeak || open > peak / 2)
        {
            return;
        }
        var before = GC.GetGCMemoryInfo();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo();
        log.LogInformation("Connections fell from {Peak} to {Open}: memory given back, {Before} MB committed before, {After} MB after",
            peak, open, before.TotalCommittedBytes >> 20, after.TotalCommittedBytes >> 20);
        peak = open;
    }

    public void Dispose() => timer.Dispose();
}

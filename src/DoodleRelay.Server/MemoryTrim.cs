using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server;

/// <summary>
/// Gives memory back to the machine once many clients have gone, or once a client too slow to read
/// was closed with what waited for him: the collector would otherwise keep it committed until a
/// collection that a quieter service may not need for a long time. Looked at every few seconds;
/// the compacting collection it asks for runs only after such a drop, never in steady play.
/// </summary>
public sealed class MemoryTrim : IDisposable
{
    /// <summary>Bytes let go of at once that are worth a collection of their own.</summary>
    public const long DroppedWorthTrimming = 1024 * 1024;

    /// <summary>How long after the last abuse an attack counts as over.</summary>
    public static readonly TimeSpan AttackOver = TimeSpan.FromSeconds(30);

    private readonly Func<int> connections;
    private readonly ILogger log;
    private readonly ITimer timer;
    private readonly Action collect;
    private readonly TimeProvider time;
    private long lastAbuse;
    private int abused;
    private int peak;
    private int requested;
    private int busy;

    /// <param name="collect">the collection that gives memory back; the compacting one of the runtime unless a test counts them</param>
    public MemoryTrim(Func<int> connections, TimeProvider time, TimeSpan period, ILogger log, Action? collect = null)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.connections = connections;
        this.log = log;
        this.time = time;
        this.collect = collect ?? (static () => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true));
        timer = time.CreateTimer(_ => Check(), null, period, period);
    }

    /// <summary>A client's waiting messages were let go of.</summary>
    public void Dropped(long bytes)
    {
        if (bytes >= DroppedWorthTrimming)
        {
            Volatile.Write(ref requested, 1);
        }
    }

    /// <summary>
    /// A client was turned away or cut for abuse (connections past its quota, a message that never
    /// ends, a kind no hub reads). An attack leaves memory committed that its few connections never
    /// count for: it is given back once nothing of the kind has happened for <see cref="AttackOver"/>.
    /// </summary>
    public void Abused()
    {
        Volatile.Write(ref lastAbuse, time.GetTimestamp());
        Volatile.Write(ref abused, 1);
    }

    /// <summary>One look: trims when the connections fell by a quarter (and at least 100) from their peak since the last trim, when an attack is over, or when asked to.</summary>
    public void Check()
    {
        if (Interlocked.Exchange(ref busy, 1) != 0)
        {
            return;
        }
        try
        {
            var now = connections();
            peak = Math.Max(peak, now);
            var fell = peak - now >= Math.Max(100, peak / 4);
            var attackOver = Volatile.Read(ref abused) != 0 && time.GetElapsedTime(Volatile.Read(ref lastAbuse)) >= AttackOver;
            if (attackOver)
            {
                Volatile.Write(ref abused, 0);
            }
            if (!fell && !attackOver && Interlocked.Exchange(ref requested, 0) == 0)
            {
                return;
            }
            Volatile.Write(ref requested, 0);
            var before = Environment.WorkingSet;
            collect();
            peak = now;
            log.LogInformation("Memory given back after {Reason}: working set {Before} MB -> {After} MB, {Connections} connections",
                fell ? "clients left" : attackOver ? "an attack" : "a slow client was closed", before / (1024 * 1024), Environment.WorkingSet / (1024 * 1024), now);
        }
        finally
        {
            Volatile.Write(ref busy, 0);
        }
    }

    public void Dispose() => timer.Dispose();
}

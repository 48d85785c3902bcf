namespace DoodleRelay.Server.Clients;

/// <summary>
/// Refusals of one connection for the log: the first of each second is written whole, the rest are
/// counted and written as one line a second later, so a client that is refused a hundred times a
/// second costs the log two lines a second, not a hundred.
/// </summary>
public sealed class RefusalTally(TimeProvider time)
{
    private readonly Lock gate = new();
    private bool started;
    private long windowStart;
    private long held;
    private bool armed;

    /// <summary>True: log this refusal whole. False: it was counted; with arm, the caller schedules the count's line a second later.</summary>
    public bool Note(out bool arm)
    {
        lock (gate)
        {
            var now = time.GetTimestamp();
            arm = false;
            if (!started || time.GetElapsedTime(windowStart, now) >= TimeSpan.FromSeconds(1))
            {
                started = true;
                windowStart = now;
                return true;
            }
            held++;
            arm = !armed;
            armed = true;
            return false;
        }
    }

    /// <summary>The refusals counted and not yet written; counting starts again.</summary>
    public long Flush()
    {
        lock (gate)
        {
            var n = held;
            held = 0;
            armed = false;
            return n;
        }
    }
}

namespace DoodleRelay.Server;

/// <summary>
/// Counts the service's open connections (room and chat) and reports, once, when there has been
/// none for the whole limit, on the service's clock. A zero limit never reports: a service run
/// for others serves until it is stopped.
/// </summary>
public sealed class IdleWatch : IDisposable
{
    private readonly Lock gate = new();
    private readonly TimeSpan limit;
    private readonly ITimer? timer;
    private readonly TaskCompletionSource expired = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int open;

    public IdleWatch(TimeSpan limit, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.limit = limit;
        if (limit > TimeSpan.Zero)
        {
            // Idle from the start: a service nobody ever reaches goes too.
            timer = time.CreateTimer(_ => Fire(), null, limit, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Completes when the limit has passed with no connection open.</summary>
    public Task Expired => expired.Task;

    public TimeSpan Limit => limit;

    public int Open
    {
        get
        {
            lock (gate)
            {
                return open;
            }
        }
    }

    public void Opened()
    {
        lock (gate)
        {
            open++;
            timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    public void Closed()
    {
        lock (gate)
        {
            if (open == 0)
            {
                return;
            }
            if (--open == 0)
            {
                timer?.Change(limit, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private void Fire()
    {
        lock (gate)
        {
            // A connection that came in as the timer went off keeps the service.
            if (open > 0)
            {
                return;
            }
        }
        expired.TrySetResult();
    }

    public void Dispose() => timer?.Dispose();
}

/*
 * Keeps timers in a list and runs their callbacks from FireDue, while all clock readings come from
 * the wrapped provider. CreateTimer adds a LoopTimer, whose Change turns time spans into absolute
 * stamps in the clock's own ticks. FireDue compares those stamps with a single reading of the
 * clock, so nothing fires until it is called, however late that is.
 */
namespace DoodleRelay.Engine.Core;

/// <summary>
/// Reads the wall clock and the monotonic stamp from an injected provider, but fires every timer
/// inside the loop's timer step, so timer callbacks never run on another thread.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private readonly TimeProvider clock;
    private readonly List<LoopTimer> timers = [];
    private readonly Action<Exception> onError;

    public LoopTimeProvider(TimeProvider clock, Action<Exception> onError)
    {
        this.clock = clock;
        this.onError = onError;
    }

    public TimeProvider Clock => clock;

    public override DateTimeOffset GetUtcNow() => clock.GetUtcNow();

    public override long GetTimestamp() => clock.GetTimestamp();

    public override long TimestampFrequency => clock.TimestampFrequency;

    public override TimeZoneInfo LocalTimeZone => clock.LocalTimeZone;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new LoopTimer(this, callback, state);
        timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>
    /// Counts armed timers only; a one-shot that has fired or a timer set to an infinite due time
    /// stays in the list but has no due stamp.
    /// </summary>
    public int ActiveTimerCount => timers.Count(t => t.DueStamp.HasValue);

    internal void FireDue()
    {
        var now = GetTimestamp();
        // Timers created by callbacks wait for the next frame; the snapshot keeps the walk stable.
        var count = timers.Count;
        for (var i = 0; i < count; i++)
        {
            var timer = timers[i];
            // A late repeating timer catches up within one call: due at 100 with period 10 and now
            // at 135, it fires for 100, 110, 120 and 130, then waits for 140.
            while (timer.DueStamp is { } due && due <= now)
            {
                // Moves the due stamp before the callback runs, so a Change or Dispose made inside
                // the callback is not overwritten, and a one-shot that throws is not fired again.
                timer.Advance();
                try
                {
                    timer.Invoke();
                }
                catch (Exception e)
                {
                    onError(e);
                }
            }
        }
        // Disposed timers leave the list only after the walk, because removing them during it
        // would shift the indices.
        timers.RemoveAll(static t => t.Disposed);
    }

    private long ToTicks(TimeSpan span) => (long)(span.TotalSeconds * TimestampFrequency);

    private sealed class LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private long periodTicks;

        public long? DueStamp { get; private set; }

        public bool Disposed { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed)
            {
                return false;
            }
            DueStamp = dueTime == Timeout.InfiniteTimeSpan ? null : owner.GetTimestamp() + Math.Max(0, owner.ToTicks(dueTime));
            // Zero or negative periods mean one-shot. A positive period shorter than one tick is
            // raised to 1, since 0 would turn it into a one-shot.
            periodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : Math.Max(1, owner.ToTicks(period));
            return true;
        }

        public void Advance() => DueStamp = periodTicks > 0 ? DueStamp + periodTicks : null;

        public void Invoke() => callback(state);

        public void Dispose()
        {
            Disposed = true;
            DueStamp = null;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>A fake clock that also notes how far ahead every timer made on it was set.</summary>
internal sealed class RecordingClock : FakeTimeProvider
{
    public ConcurrentQueue<TimeSpan> Timers { get; } = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        Timers.Enqueue(dueTime);
        return base.CreateTimer(callback, state, dueTime, period);
    }
}

using System.Diagnostics;

namespace DoodleRelay.Game.Online.Service;

/// <summary>
/// Keeps connection attempts at least an interval apart. The adapters reconnect as soon as a
/// connection is lost; against a service that is gone, a refused connection fails at once, and
/// without this the game would try (and log) sixty times a second.
/// </summary>
internal sealed class RetryPacer(TimeSpan interval)
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(1);

    private readonly object gate = new();
    private long lastStart = long.MinValue;

    /// <summary>How long the attempt starting now must wait; it counts as started after that wait.</summary>
    public TimeSpan Next()
    {
        lock (gate)
        {
            var now = Stopwatch.GetTimestamp();
            var since = lastStart == long.MinValue ? TimeSpan.MaxValue : Stopwatch.GetElapsedTime(lastStart, now);
            var wait = since >= interval ? TimeSpan.Zero : interval - since;
            lastStart = now + (long)(wait.TotalSeconds * Stopwatch.Frequency);
            return wait;
        }
    }
}

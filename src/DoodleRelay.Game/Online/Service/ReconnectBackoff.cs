namespace DoodleRelay.Game.Online.Service;

/// <summary>
/// How long a connection attempt waits after the ones that failed before it. The first after a
/// loss goes at once; each next one waits half as long again as the one before, from a second up
/// to ten, give or take a quarter at random, so that a service that is gone is not knocked at
/// sixty times a second and the windows of a machine do not all knock at once when it comes back.
/// Used on the loop's thread only.
/// </summary>
internal sealed class ReconnectBackoff(TimeSpan first, TimeSpan cap, Random random)
{
    public static readonly TimeSpan DefaultFirst = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan DefaultCap = TimeSpan.FromSeconds(10);
    public const double Growth = 1.5;
    public const double Jitter = 0.25;

    private int failed;

    public ReconnectBackoff()
        : this(DefaultFirst, DefaultCap, Random.Shared)
    {
    }

    /// <summary>The wait before the attempt starting now; it counts as failed until <see cref="Reset"/>.</summary>
    public TimeSpan Next()
    {
        var before = failed++;
        if (before == 0)
        {
            return TimeSpan.Zero;
        }
        var plain = Math.Min(cap.TotalSeconds, first.TotalSeconds * Math.Pow(Growth, before - 1));
        return TimeSpan.FromSeconds(plain * (1 + (Jitter * ((2 * random.NextDouble()) - 1))));
    }

    /// <summary>The service took the connection: the next loss is tried again at once.</summary>
    public void Reset() => failed = 0;
}

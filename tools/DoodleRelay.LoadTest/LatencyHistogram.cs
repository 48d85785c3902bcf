namespace DoodleRelay.LoadTest;

/// <summary>Latencies in 10-microsecond buckets up to a second, filled from many threads without locks.</summary>
internal sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private readonly long[] buckets = new long[100_001];
    private long count;
    private long maxTicks;

    public long Count => Interlocked.Read(ref count);

    public void Add(TimeSpan latency)
    {
        var index = (int)Math.Clamp(latency.TotalMilliseconds / BucketMs, 0, buckets.Length - 1);
        Interlocked.Increment(ref buckets[index]);
        Interlocked.Increment(ref count);
        var ticks = latency.Ticks;
        long seen;
        while (ticks > (seen = Interlocked.Read(ref maxTicks)) && Interlocked.CompareExchange(ref maxTicks, ticks, seen) != seen)
        {
        }
    }

    public void Reset()
    {
        Array.Clear(buckets);
        Interlocked.Exchange(ref count, 0);
        Interlocked.Exchange(ref maxTicks, 0);
    }

    /// <summary>The latency below which that share of the samples lies, in milliseconds.</summary>
    public double Percentile(double share)
    {
        var total = Count;
        if (total == 0)
        {
            return double.NaN;
        }
        var target = (long)Math.Ceiling(total * share);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += Interlocked.Read(ref buckets[i]);
            if (seen >= target)
            {
                return (i + 1) * BucketMs;
            }
        }
        return buckets.Length * BucketMs;
    }

    public double MaxMs => TimeSpan.FromTicks(Interlocked.Read(ref maxTicks)).TotalMilliseconds;
}

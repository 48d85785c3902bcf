using System.Text;

namespace DoodleRelay.Server.Cluster;

/// <summary>The shard of a set of listed values: the same key for a room listing them and a request expecting them.</summary>
public static class MatchShard
{
    /// <summary>The shard of rooms that list nothing (a grain's key may not be empty).</summary>
    public const string Unlisted = "-";

    public static string Of(IReadOnlyDictionary<string, string?>? values)
    {
        if (values is null || values.Count == 0)
        {
            return Unlisted;
        }
        var key = new StringBuilder();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // A value is of bounded, checked characters, but may hold anything: its length keeps two sets apart.
            key.Append(k).Append('=').Append(v?.Length ?? -1).Append(':').Append(v).Append(';');
        }
        return key.ToString();
    }
}

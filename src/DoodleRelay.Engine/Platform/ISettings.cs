namespace DoodleRelay.Engine.Platform;

/// <summary>Deployment settings by key ("Ads:BannerUnitId"); the host reads them from its configuration.</summary>
public interface ISettings
{
    string? Get(string key);
}

public sealed class MemorySettings : ISettings
{
    public Dictionary<string, string?> Values { get; } = new(StringComparer.OrdinalIgnoreCase);

    public string? Get(string key) => Values.TryGetValue(key, out var v) ? v : null;
}

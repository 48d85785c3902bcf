/*
 * Settings held in a dictionary whose keys ignore case; absent ones read as null.
 */
namespace DoodleRelay.Engine.Platform;

public sealed class MemorySettings : ISettings
{
    public Dictionary<string, string?> Values { get; } = new(StringComparer.OrdinalIgnoreCase);

    public string? Get(string key) => Values.TryGetValue(key, out var v) ? v : null;
}

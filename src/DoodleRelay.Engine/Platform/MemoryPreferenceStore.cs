/*
 * Preferences held in a dictionary with case-sensitive keys; nothing reaches storage. A missing
 * key reads as the caller's default, and deleting one does nothing.
 */
namespace DoodleRelay.Engine.Platform;

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    public Dictionary<string, int> Values { get; } = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => Values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value) => Values[key] = value;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key) => Values.Remove(key);
}

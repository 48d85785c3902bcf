/*
 * Holds each value as JSON text beside its type name, so Load builds a new object and later
 * changes to the saved one do not reach the store. StoreJson.Read does the type check on the way
 * back.
 */
using System.Text.Json;

namespace DoodleRelay.Engine.Platform;

/// <summary>In-memory save store with the same typing rules as the file store, for tests.</summary>
public sealed class MemorySaveStore : ISaveStore
{
    private readonly Dictionary<string, Dictionary<string, (string Type, string Json)>> files = new(StringComparer.Ordinal);

    /// <summary>Every write, in order, as "file/key".</summary>
    public List<string> Writes { get; } = [];

    public bool FileExists(string file) => files.ContainsKey(file);

    public bool HasKey(string file, string key) => files.TryGetValue(file, out var f) && f.ContainsKey(key);

    public void Save<T>(string file, string key, T value)
    {
        if (!files.TryGetValue(file, out var f))
        {
            // The first save creates the file entry, and it stays until DeleteFile, which is what
            // FileExists reports.
            files[file] = f = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        }
        f[key] = (StoreJson.TypeName(typeof(T)), JsonSerializer.Serialize(value, StoreJson.Options));
        // Logged after serializing, so a value that fails to serialize leaves no record.
        Writes.Add($"{file}/{key}");
    }

    public T Load<T>(string file, string key)
    {
        if (!files.TryGetValue(file, out var f))
        {
            throw new KeyNotFoundException($"Save file \"{file}\" does not exist");
        }
        if (!f.TryGetValue(key, out var entry))
        {
            throw new KeyNotFoundException($"Save file \"{file}\" has no key \"{key}\"");
        }
        return StoreJson.Read<T>(System.Text.Json.Nodes.JsonNode.Parse(entry.Json), entry.Type, file, key);
    }

    public bool TryLoad<T>(string file, string key, out T value)
    {
        if (!HasKey(file, key))
        {
            value = default!;
            return false;
        }
        // The key exists by now, but a type mismatch still throws.
        value = Load<T>(file, key);
        return true;
    }

    public void DeleteFile(string file) => files.Remove(file);
}

/*
 * Serves integer preferences from a dictionary loaded once in the constructor, so later edits to
 * the file by others go unseen. Each effective change updates memory first and then rewrites the
 * whole file through AtomicFile. Read and write failures of the handled kinds are logged rather
 * than thrown, leaving the store usable.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Engine.Platform;

/// <summary>Integer preferences in one JSON file, written through on every change.</summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly string path;
    private readonly ILogger log;
    private readonly Dictionary<string, int> values;

    public FilePreferenceStore(string path, ILogger log)
    {
        this.path = path;
        this.log = log;
        // Read uses both path and log, so it must come after their assignment.
        values = Read();
    }

    public int GetInt(string key, int defaultValue = 0) => values.GetValueOrDefault(key, defaultValue);

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Commit();
    }

    public void DeleteKey(string key)
    {
        // Deleting an absent key writes nothing.
        if (values.Remove(key))
        {
            Commit();
        }
    }

    private Dictionary<string, int> Read()
    {
        if (!File.Exists(path))
        {
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path))
                ?? throw new JsonException("the file holds null");
            return new Dictionary<string, int>(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            AtomicFile.MoveAside(path, log, e.Message);
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    private void Commit()
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(values, StoreJson.Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The dictionary already holds the change, so a later successful commit also saves it.
            log.LogError(e, "Cannot write preferences to {Path}; the value is kept for this run only", path);
        }
    }
}

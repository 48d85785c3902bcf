/*
 * Keeps each save file as a JSON object in memory and mirrors it to disk. Lookups, saves and loads
 * go through Read, which parses a file on first use and caches the outcome, so later changes on
 * disk are not noticed. Save changes the cached document and has Write store the whole of it
 * again. Load leaves the type check to StoreJson.Read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Engine.Platform;

/// <summary>
/// Save files as JSON under a folder, one file per name, each key holding its value and type.
/// A file that cannot be read is moved aside and starts empty; a folder that cannot be written
/// keeps values for the run and logs the failure.
/// </summary>
public sealed class FileSaveStore : ISaveStore
{
    private readonly string folder;
    private readonly ILogger log;
    /// <summary>
    /// A null entry means the file is known to be absent, deleted or unreadable; a name with no
    /// entry has not been looked up yet.
    /// </summary>
    private readonly Dictionary<string, JsonObject?> files = new(StringComparer.Ordinal);

    public FileSaveStore(string folder, ILogger log)
    {
        this.folder = folder;
        this.log = log;
    }

    public bool FileExists(string file) => Read(file) != null;

    public bool HasKey(string file, string key) => Read(file)?.ContainsKey(key) ?? false;

    public void Save<T>(string file, string key, T value)
    {
        var doc = Read(file) ?? [];
        // Cached before the write, so the value can still be loaded in this run when Write fails.
        files[file] = doc;
        doc[key] = new JsonObject
        {
            ["type"] = StoreJson.TypeName(typeof(T)),
            ["value"] = JsonSerializer.SerializeToNode(value, StoreJson.Options),
        };
        Write(file, doc);
    }

    public T Load<T>(string file, string key)
    {
        var doc = Read(file) ?? throw new KeyNotFoundException($"Save file \"{file}\" does not exist");
        // An absent key and an entry that is not a JSON object both end here.
        if (doc[key] is not JsonObject entry)
        {
            throw new KeyNotFoundException($"Save file \"{file}\" has no key \"{key}\"");
        }
        return StoreJson.Read<T>(entry["value"], (string?)entry["type"], file, key);
    }

    public bool TryLoad<T>(string file, string key, out T value)
    {
        if (!HasKey(file, key))
        {
            value = default!;
            return false;
        }
        // False covers only a missing file or key; a value saved as another type still throws from
        // Load.
        value = Load<T>(file, key);
        return true;
    }

    public void DeleteFile(string file)
    {
        // Marked absent before the delete, so the file counts as gone for this run even if the
        // disk refuses.
        files[file] = null;
        try
        {
            File.Delete(PathOf(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError(e, "Cannot delete save file {File}", file);
        }
    }

    private string PathOf(string file)
    {
        // File names come from the game's own enumerations; refuse anything that could leave the folder.
        if (file.Length == 0 || file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || file is "." or "..")
        {
            throw new ArgumentException($"Not a save file name: \"{file}\"", nameof(file));
        }
        return Path.Combine(folder, file + ".json");
    }

    private JsonObject? Read(string file)
    {
        if (files.TryGetValue(file, out var cached))
        {
            return cached;
        }
        var path = PathOf(file);
        JsonObject? doc = null;
        if (File.Exists(path))
        {
            try
            {
                // Repeated property names, a top-level array and a literal null all count as
                // unreadable, and the handler below moves the file aside.
                doc = JsonNode.Parse(File.ReadAllBytes(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                    ?? throw new JsonException("the top level is not an object");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                AtomicFile.MoveAside(path, log, e.Message);
                doc = null;
            }
        }
        // A null outcome is cached too, so a missing file is not looked for on disk again.
        files[file] = doc;
        return doc;
    }

    private void Write(string file, JsonObject doc)
    {
        try
        {
            AtomicFile.WriteAllBytes(PathOf(file), JsonSerializer.SerializeToUtf8Bytes(doc, StoreJson.Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError(e, "Cannot write save file {File} in {Folder}; the value is kept for this run only", file, folder);
        }
    }
}

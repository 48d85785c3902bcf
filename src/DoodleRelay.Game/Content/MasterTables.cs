/*
 * Turns the JSON master files into tables that MasterManager can index without null checks. Load
 * reads the texts folder and the two topic files, each through Read, which deserializes a file and
 * passes the result to Mend. Mend uses Clean to drop null rows, then replaces null strings with
 * empty ones. Missing files, bad JSON and denied access are logged and give null, which the
 * callers turn into an empty or absent table. The result goes to MasterManager.Configure, before
 * Initialize.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using DoodleRelay.Engine.Fonts;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Content;

/// <summary>
/// The master tables as read from the asset folder: "master/texts/*.json" (one per language),
/// "master/topics.json" and "master/topic_categories.json". A table that is missing or broken is
/// logged and read as empty, so the game still starts.
/// </summary>
public sealed class MasterTables
{
    /// <summary>
    /// The records are public fields, which the serializer skips unless IncludeFields is set. Enums
    /// must be written by name: "Ja" is read as a language, while the number 1 fails the whole
    /// table.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    public TextSO[] Texts { get; init; } = [];

    public TopicSO Topics { get; init; } = new();

    public TopicCategorySO Categories { get; init; } = new();

    public static MasterTables Load(string assetFolder, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(assetFolder);
        ArgumentNullException.ThrowIfNull(log);
        var master = Path.Combine(assetFolder, "master");
        return new MasterTables
        {
            Texts = LoadTexts(Path.Combine(master, "texts"), log),
            Topics = Read<TopicSO>(Path.Combine(master, "topics.json"), log) ?? new TopicSO(),
            Categories = Read<TopicCategorySO>(Path.Combine(master, "topic_categories.json"), log) ?? new TopicCategorySO(),
        };
    }

    /// <summary>One font per language, keyed by the language's name; the host maps each key to its faces.</summary>
    public static MasterManager.FontInfo[] LangFonts() =>
        [.. Enum.GetValues<Lang>().Select(lang => new MasterManager.FontInfo(lang, new FontAsset(lang.ToString())))];

    /// <summary>
    /// The order of the result matters: MasterManager.SetLang takes the first table of a language,
    /// so of a.json and b.json, both Ko, only a.json is used.
    /// </summary>
    private static TextSO[] LoadTexts(string folder, ILogger log)
    {
        if (!Directory.Exists(folder))
        {
            log.LogError("Master text folder {Folder} is missing. Every text reads as NO TEXT.", folder);
            return [];
        }
        // Sorted so that which of two tables of one language wins does not depend on the file system.
        var files = Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal);
        var tables = new List<TextSO>();
        foreach (var file in files)
        {
            // A file that cannot be read is left out, and the other languages still load.
            if (Read<TextSO>(file, log) is { } table)
            {
                tables.Add(table);
            }
        }
        return [.. tables];
    }

    private static T? Read<T>(string path, ILogger log)
        where T : class
    {
        T? table;
        // The missing-file case comes first because both of its exceptions derive from IOException
        // and would otherwise be reported as unreadable.
        try
        {
            using var stream = File.OpenRead(path);
            table = JsonSerializer.Deserialize<T>(stream, Options);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log.LogError("Master table {Path} is missing. It is read as empty.", path);
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.LogError("Master table {Path} could not be read: {Message} It is read as empty.", path, e.Message);
            return null;
        }
        // A file holding only the JSON literal null deserializes without an exception, so it is
        // caught here.
        if (table is null)
        {
            log.LogError("Master table {Path} holds null instead of a table. It is read as empty.", path);
            return null;
        }
        Mend(table, path, log);
        return table;
    }

    // Null where the tables promise strings would only fail later, far from the file; mend it here.
    private static void Mend<T>(T table, string path, ILogger log)
    {
        // Chosen by the table's runtime type; a new kind of table passes through unmended until it
        // gets a case here.
        switch (table)
        {
            case TextSO texts:
                texts.items = Clean(texts.items, path, log);
                foreach (var t in texts.items)
                {
                    // A field left out of the JSON keeps its "" initializer, but an explicit null
                    // overwrites it. Several rows with a null id all end up as "" and then count
                    // as duplicates in MasterManager.
                    t.id ??= "";
                    t.text ??= "";
                }
                break;
            case TopicSO topics:
                topics.items = Clean(topics.items, path, log);
                foreach (var t in topics.items)
                {
                    t.id ??= "";
                    t.categoryId ??= "";
                    t.textEn ??= "";
                    t.textJa ??= "";
                    t.textJaFurigana ??= "";
                    t.textJaOtherAnswer ??= "";
                    t.textKo ??= "";
                    t.textZhCn ??= "";
                    t.textZhTw ??= "";
                    t.textPt ??= "";
                    t.textRu ??= "";
                }
                break;
            case TopicCategorySO categories:
                categories.items = Clean(categories.items, path, log);
                foreach (var c in categories.items)
                {
                    c.id ??= "";
                }
                break;
        }
    }

    private static List<TItem> Clean<TItem>(List<TItem>? items, string path, ILogger log)
        where TItem : class
    {
        // Happens when the file says "items": null; a file without items keeps the initial empty
        // list.
        if (items is null)
        {
            return [];
        }
        // Removes the rows in place, before the callers touch the fields of each one.
        var removed = items.RemoveAll(i => i is null);
        if (removed > 0)
        {
            log.LogError("Master table {Path} has {Count} null rows. They are skipped.", path, removed);
        }
        return items;
    }
}

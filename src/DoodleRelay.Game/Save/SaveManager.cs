using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Save;

/// <summary>
/// Typed access to the save store: whole records, one file per enumeration value under the key "",
/// and simple values, all in one file, with a write-through cache. Store errors (a value of another
/// type, say) are not caught here; the callers decide what an unreadable value means.
/// </summary>
public sealed class SaveManager : Singleton<SaveManager>
{
    public const string SIMPLE_FILE_NAME = "Simple-KeyValue";

    /// <summary>The key of the single entry in a record file.</summary>
    public const string RecordKey = "";

    private readonly Dictionary<string, object?> simpleValueCacheMap = new(StringComparer.Ordinal);

    // The store hands values back by type only, so an unreadable entry is copied aside by trying
    // every type this game keeps in a save entry, plus the plain values a hand edit could leave.
    private static readonly Func<ISaveStore, string, string, bool>[] asideCopiers =
    [
        copyEntryAs<UserData>,
        copyEntryAs<OrderedDictionary<string, TopicCategoryData>>,
        copyEntryAs<string>,
        copyEntryAs<bool>,
        copyEntryAs<int>,
        copyEntryAs<long>,
        copyEntryAs<float>,
        copyEntryAs<double>,
    ];

    private ISaveStore store => Loop.Platform.SaveStore;

    public void Save<T>(Enum tag, T data)
    {
        ArgumentNullException.ThrowIfNull(tag);
        store.Save(tag.ToString(), RecordKey, data);
    }

    public bool Load<T>(Enum tag, [MaybeNullWhen(false)] out T output)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return Load(tag.ToString(), out output);
    }

    public bool Load<T>(string saveName, [MaybeNullWhen(false)] out T output)
    {
        if (!store.FileExists(saveName))
        {
            output = default;
            return false;
        }
        output = store.Load<T>(saveName, RecordKey);
        return true;
    }

    public T? Load<T>(Enum tag)
    {
        Load(tag, out T? output);
        return output;
    }

    public T? Load<T>(string saveName)
    {
        Load(saveName, out T? output);
        return output;
    }

    public void SaveSimple<T>(string key, T data)
    {
        // The store first: a failing write must not leave the cache claiming a value that was never saved.
        store.Save(SIMPLE_FILE_NAME, key, data);
        simpleValueCacheMap[key] = data;
    }

    /// <summary>Reads the store itself, never the cache.</summary>
    public T LoadSimple<T>(string key, T defaultValue) =>
        store.TryLoad(SIMPLE_FILE_NAME, key, out T value) ? value : defaultValue;

    public bool LoadSimple<T>(string key, [MaybeNullWhen(false)] out T output)
    {
        if (simpleValueCacheMap.TryGetValue(key, out var cached))
        {
            output = (T)cached!;
            return true;
        }
        return store.TryLoad(SIMPLE_FILE_NAME, key, out output!);
    }

    /// <summary>The cached or stored value; a missing key is the store's failure.</summary>
    public T LoadSimple<T>(string key) =>
        simpleValueCacheMap.TryGetValue(key, out var cached) ? (T)cached! : store.Load<T>(SIMPLE_FILE_NAME, key);

    /// <summary>Whether a failed read means unreadable content rather than a bug in the caller.</summary>
    public static bool IsUnreadable(Exception e) =>
        e is InvalidCastException or JsonException or NotSupportedException or FormatException or KeyNotFoundException;

    /// <summary>
    /// Moves the entry of an unreadable record file to a free "name.corrupt" file, so that writing
    /// a fresh record loses nothing. True when the old entry is out of the way (moved, or there was
    /// none); false when no known type could read it, and it was left where it is.
    /// </summary>
    public bool MoveAside(string saveName, out string? asideName)
    {
        asideName = null;
        if (!store.HasKey(saveName, RecordKey))
        {
            return true;
        }
        var target = freeAsideName(saveName);
        foreach (var copy in asideCopiers)
        {
            if (copy(store, saveName, target))
            {
                store.DeleteFile(saveName);
                asideName = target;
                return true;
            }
        }
        return false;
    }

    private string freeAsideName(string saveName)
    {
        var name = saveName + ".corrupt";
        for (var n = 2; store.FileExists(name); n++)
        {
            name = $"{saveName}.corrupt-{n}";
        }
        return name;
    }

    private static bool copyEntryAs<T>(ISaveStore from, string saveName, string target)
    {
        T value;
        try
        {
            value = from.Load<T>(saveName, RecordKey);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            return false;
        }
        from.Save(target, RecordKey, value);
        return true;
    }
}

using System.Globalization;
using DoodleRelay.Engine.Nodes;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Save;

/// <summary>The player's own data: the user record and the owned topic categories.</summary>
public sealed class DataManager : Singleton<DataManager>
{
    private UserData? user;
    private OrderedDictionary<string, TopicCategoryData> topicCategoryMap = [];

    /// <summary>Draws the number of the first user name; tests set a seeded one.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Loads or creates the user record and loads the owned categories; once per run, at start-up.</summary>
    public void Initialize()
    {
        var saves = SaveManager.Instance!;
        var loadedUser = readRecord<UserData>(saves, SaveType.User, u => u.name is not null, out var keepOld);
        if (loadedUser is null)
        {
            loadedUser = new UserData { name = string.Create(CultureInfo.InvariantCulture, $"Player{Random.Next(0, 99999):D5}") };
            // An old record no type could read stays until the player saves a name over it.
            if (!keepOld)
            {
                saves.Save(SaveType.User, loadedUser);
            }
        }
        user = loadedUser;

        // No file yet is the normal case; it is first written by the first category added.
        var loadedMap = readRecord<OrderedDictionary<string, TopicCategoryData>>(saves, SaveType.TopicCategory, _ => true, out _);
        topicCategoryMap = [];
        foreach (var (id, data) in loadedMap ?? [])
        {
            if (data is not null)
            {
                topicCategoryMap[id] = data;
            }
        }
    }

    /// <summary>The live record; other screens read its name.</summary>
    public UserData GetUser() => user ?? throw new InvalidOperationException("DataManager.Initialize has not run");

    /// <summary>Stores the name exactly as given, no trimming; a blank name is refused and the previous one kept.</summary>
    public void UpdateName(string name)
    {
        var record = GetUser();
        if (PlayerName.IsBlank(name))
        {
            Logger.LogInformation("A blank player name is not saved; \"{Name}\" is kept", record.name);
            return;
        }
        record.name = name;
        SaveManager.Instance!.Save(SaveType.User, record);
    }

    public List<TopicCategoryData> GetCategoryList() => [.. topicCategoryMap.Values];

    public HashSet<string> GetCategorySet() => [.. topicCategoryMap.Keys];

    public bool IsExistCategory(string categoryId) => topicCategoryMap.ContainsKey(categoryId);

    public void AddTopicCategory(string categoryId)
    {
        if (topicCategoryMap.ContainsKey(categoryId))
        {
            return;
        }
        topicCategoryMap.Add(categoryId, new TopicCategoryData { categoryId = categoryId });
        SaveManager.Instance!.Save(SaveType.TopicCategory, topicCategoryMap);
    }

    // A record that cannot be read must not stop the start: it is logged, moved aside when some
    // type can read it, and reads as absent. keepOld says it could not be moved and must not be
    // written over now.
    private T? readRecord<T>(SaveManager saves, SaveType tag, Func<T, bool> isComplete, out bool keepOld)
        where T : class
    {
        keepOld = false;
        string reason;
        try
        {
            if (!saves.Load(tag, out T? value))
            {
                return null;
            }
            if (value is not null && isComplete(value))
            {
                return value;
            }
            reason = "the record is incomplete";
        }
        catch (Exception e) when (SaveManager.IsUnreadable(e))
        {
            reason = e.Message;
        }

        var file = tag.ToString();
        if (!saves.MoveAside(file, out var asideName))
        {
            keepOld = true;
            Logger.LogError("Saved \"{File}\" cannot be read ({Reason}) nor moved aside; it is left untouched until a new one is saved, and a fresh one is used", file, reason);
        }
        else if (asideName is not null)
        {
            Logger.LogError("Saved \"{File}\" cannot be read ({Reason}); it was moved aside to \"{Aside}\" and a fresh one is used", file, reason, asideName);
        }
        else
        {
            Logger.LogError("Saved \"{File}\" cannot be read ({Reason}); a fresh one is used", file, reason);
        }
        return null;
    }
}

/*
 * Plants saves that DataManager cannot use and checks that the start still succeeds, that the old
 * content survives and that the error log says what happened. Each test fills the store first,
 * then calls BootData with a known number, so a freshly generated name is easy to recognise. The
 * outcome depends on the damage: the record is moved to a ".corrupt" name, or left in place when
 * it cannot be moved. The last test repeats this with real files on disk.
 */
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Save;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace DoodleRelay.Game.Tests.Save;

/// <summary>A save that cannot be read never stops the start and is never written over unseen.</summary>
public class UnreadableSaveTests
{
    private readonly MemorySaveStore store = new();

    /// <summary>A record type no build of the game reads any more.</summary>
    private sealed class RetiredUserRecord
    {
        public string nick = "";
    }

    [Fact]
    public void A_user_record_of_another_type_is_moved_aside_and_a_fresh_one_is_saved()
    {
        // A plain string sits where a UserData belongs. This write is also the first log entry,
        // which the Skip(1) below leaves out.
        store.Save("User", "", "Alice");

        using var host = ServiceScene.BootData(store, nameNumber: 5);

        Assert.Equal("Player00005", DataManager.Instance!.GetUser().name);
        Assert.Equal("Alice", store.Load<string>("User.corrupt", ""));
        Assert.Equal("Player00005", store.Load<UserData>("User", "").name);
        // The order matters: the copy is written before the fresh record, since the reverse would
        // destroy "Alice" before it was kept.
        Assert.Equal(["User.corrupt/", "User/"], store.Writes.Skip(1));
        Assert.True(host.Log.Contains("Saved \"User\" cannot be read", LogLevel.Error));
        Assert.True(host.Log.Contains("moved aside to \"User.corrupt\"", LogLevel.Error));
    }

    [Fact]
    public void An_incomplete_user_record_is_moved_aside_without_replacing_an_earlier_copy()
    {
        // The name User.corrupt is already taken, so the next copy has to go to User.corrupt-2 or
        // this 41 would be lost.
        store.Save("User.corrupt", "", 41);
        // This record has the right type and loads without an exception; it is the null name that
        // makes it unusable.
        store.Save("User", "", new UserData { name = null! });

        using var host = ServiceScene.BootData(store, nameNumber: 6);

        Assert.Equal("Player00006", DataManager.Instance!.GetUser().name);
        Assert.Equal(41, store.Load<int>("User.corrupt", ""));
        Assert.Null(store.Load<UserData>("User.corrupt-2", "").name);
        Assert.True(host.Log.Contains("moved aside to \"User.corrupt-2\"", LogLevel.Error));
    }

    [Fact]
    public void A_user_record_no_type_can_read_is_left_untouched_until_a_name_is_saved()
    {
        // The type is private to this class, so DataManager has no way to name it and read the
        // value in order to copy it aside.
        store.Save("User", "", new RetiredUserRecord { nick = "Old" });
        store.Writes.Clear();

        using var host = ServiceScene.BootData(store, nameNumber: 7);

        Assert.Equal("Player00007", DataManager.Instance!.GetUser().name);
        // The generated name exists in memory only, because saving it would overwrite the one copy
        // of the old record.
        Assert.Empty(store.Writes);
        Assert.Equal("Old", store.Load<RetiredUserRecord>("User", "").nick);
        Assert.True(host.Log.Contains("left untouched", LogLevel.Error));

        // An explicit rename does replace the old record, so from here on "Old" is gone.
        DataManager.Instance!.UpdateName("New");

        Assert.Equal("New", store.Load<UserData>("User", "").name);
    }

    [Fact]
    public void An_unreadable_category_map_is_moved_aside_and_the_game_starts_with_none()
    {
        store.Save("TopicCategory", "", new UserData { name = "wrong file" });

        using var host = ServiceScene.BootData(store);
        var data = DataManager.Instance!;

        Assert.Empty(data.GetCategoryList());
        // The map was moved, not copied, and no empty map takes its place; the file returns with
        // the first category added.
        Assert.False(store.FileExists("TopicCategory"));
        Assert.Equal("wrong file", store.Load<UserData>("TopicCategory.corrupt", "").name);
        Assert.True(host.Log.Contains("Saved \"TopicCategory\" cannot be read", LogLevel.Error));

        data.AddTopicCategory("food");

        Assert.Equal(["food"], store.Load<OrderedDictionary<string, TopicCategoryData>>("TopicCategory", "").Keys);
    }

    [Fact]
    public void Save_files_on_disk_that_cannot_be_read_are_kept_beside_the_fresh_ones()
    {
        var folder = Directory.CreateTempSubdirectory("doodle-save-").FullName;
        try
        {
            // This JSON is cut off, so the file cannot be parsed at all, while the next line
            // writes a well-formed file holding the wrong type. The first is kept as a raw file
            // beside User.json, the second as a readable value under TopicCategory.corrupt.
            File.WriteAllText(Path.Combine(folder, "User.json"), "{ \"\": { \"type\": ");
            new FileSaveStore(folder, NullLogger.Instance).Save("TopicCategory", "", 12);

            string name;
            using (var host = ServiceScene.BootData(new FileSaveStore(folder, NullLogger.Instance), nameNumber: 8))
            {
                name = DataManager.Instance!.GetUser().name;
                Assert.Empty(DataManager.Instance!.GetCategoryList());
            }

            // A new store object makes the checks rest on what reached the disk.
            var reopened = new FileSaveStore(folder, NullLogger.Instance);
            Assert.Equal("Player00008", name);
            Assert.Equal(name, reopened.Load<UserData>("User", "").name);
            Assert.Equal(12, reopened.Load<int>("TopicCategory.corrupt", ""));
            Assert.False(reopened.FileExists("TopicCategory"));
            var userAside = Assert.Single(Directory.GetFiles(folder, "User.json.corrupt-*"));
            Assert.Equal("{ \"\": { \"type\": ", File.ReadAllText(userAside));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

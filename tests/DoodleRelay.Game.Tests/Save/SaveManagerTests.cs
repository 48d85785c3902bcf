/*
 * Pins down the contract of SaveManager over an in-memory store: whole records live in a file per
 * tag, while simple values share one file and have a cache in front of it. The tests use Boot
 * rather than BootData, so DataManager.Initialize does not run and no generated user record
 * appears in the store or its write log. Some tests write to the store directly, bypassing
 * SaveManager, to tell cached answers from stored ones and to plant values of the wrong type.
 */
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;

namespace DoodleRelay.Game.Tests.Save;

public class SaveManagerTests
{
    private readonly MemorySaveStore store = new();

    [Fact]
    public void A_record_lives_in_the_file_named_by_its_tag_under_the_empty_key()
    {
        using var host = ServiceScene.Boot(store);
        var saves = SaveManager.Instance!;

        Assert.False(saves.Load(SaveType.User, out UserData? absent));
        Assert.Null(absent);
        // A missing record gives null here, whereas a missing simple value read without a default
        // throws KeyNotFoundException.
        Assert.Null(saves.Load<UserData>("User"));

        saves.Save(SaveType.User, new UserData { name = "Kim" });

        Assert.Equal(["User/"], store.Writes);
        // The tag SaveType.User and the string "User" lead to the same file, so a record saved
        // through one is found through the other.
        Assert.True(saves.Load("User", out UserData? byName));
        Assert.Equal("Kim", byName!.name);
        Assert.Equal("Kim", saves.Load<UserData>(SaveType.User)!.name);
    }

    [Fact]
    public void Simple_values_read_their_defaults_on_a_fresh_install()
    {
        using var host = ServiceScene.Boot(store);
        var saves = SaveManager.Instance!;

        Assert.Equal(PlayMode.Online, saves.LoadSimple(SimpleKeys.SelectedMode, PlayMode.Online));
        Assert.False(saves.LoadSimple(SimpleKeys.Init1, false));
        Assert.Equal(0, saves.LoadSimple(SimpleKeys.PlayCountForLevel, 0));
        Assert.False(saves.LoadSimple(SimpleKeys.FirstTutorial, out bool _));
        // Falling back to a default must not write it, so the shared file still does not exist
        // after all these reads.
        Assert.False(store.FileExists(SaveManager.SIMPLE_FILE_NAME));
    }

    [Fact]
    public void A_simple_value_is_stored_as_given_and_read_back_on_the_next_start()
    {
        using (ServiceScene.Boot(store))
        {
            SaveManager.Instance!.SaveSimple(SimpleKeys.BgmVolume, 1.7f);
            SaveManager.Instance!.SaveSimple(SimpleKeys.SelectedMode, PlayMode.Private);
        }

        using var next = ServiceScene.Boot(store);
        var saves = SaveManager.Instance!;

        // A volume above 1 comes back unchanged, which shows that saving does not clamp it.
        Assert.Equal(1.7f, saves.LoadSimple(SimpleKeys.BgmVolume, 0.5f));
        Assert.Equal(PlayMode.Private, saves.LoadSimple(SimpleKeys.SelectedMode, PlayMode.Online));
        Assert.Equal(["Simple-KeyValue/bgm_volume", "Simple-KeyValue/SelectedMode"], store.Writes);
    }

    [Fact]
    public void Reads_with_a_default_go_to_the_store_while_the_other_reads_prefer_this_runs_saves()
    {
        using var host = ServiceScene.Boot(store);
        var saves = SaveManager.Instance!;
        saves.SaveSimple("count", 1);
        // Something else changes the store behind the cache's back.
        store.Save(SaveManager.SIMPLE_FILE_NAME, "count", 2);

        // The cache holds 1 and the store now holds 2: the read with a default returns 2, while
        // the two reads below return the cached 1.
        Assert.Equal(2, saves.LoadSimple("count", 0));
        Assert.True(saves.LoadSimple("count", out int cached));
        Assert.Equal(1, cached);
        Assert.Equal(1, saves.LoadSimple<int>("count"));
    }

    [Fact]
    public void A_value_read_from_the_store_is_not_cached()
    {
        using var host = ServiceScene.Boot(store);
        var saves = SaveManager.Instance!;
        store.Save(SaveManager.SIMPLE_FILE_NAME, "count", 5);

        Assert.True(saves.LoadSimple("count", out int first));
        Assert.Equal(5, saves.LoadSimple<int>("count"));
        // Had the reads above cached their 5, the reads below would still answer 5 instead of 6.
        store.Save(SaveManager.SIMPLE_FILE_NAME, "count", 6);

        Assert.Equal(5, first);
        Assert.True(saves.LoadSimple("count", out int second));
        Assert.Equal(6, second);
        Assert.Equal(6, saves.LoadSimple<int>("count"));
    }

    [Fact]
    public void Store_failures_reach_the_caller()
    {
        using var host = ServiceScene.Boot(store);
        var saves = SaveManager.Instance!;
        store.Save("User", "", "not a record");
        // The value is text where a float is expected; even the read that has a default throws on
        // it, as the default covers only a missing key.
        store.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.BgmVolume, "loud");

        Assert.Throws<KeyNotFoundException>(() => saves.LoadSimple<int>("missing"));
        Assert.Throws<InvalidCastException>(() => saves.Load(SaveType.User, out UserData? _));
        Assert.Throws<InvalidCastException>(() => saves.LoadSimple(SimpleKeys.BgmVolume, 0.5f));
    }
}

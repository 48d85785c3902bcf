/*
 * Exercises the JSON save store and the preference store against real files in a temporary folder.
 * The constructor creates a randomly named root, Dispose removes it, and both stores log to one
 * recorder. Most tests write through one store, then build another over the same path and read
 * through that, so a value held only in memory cannot pass. Failures are staged with damaged files
 * or with something in the way on disk, then checked through the log and the files left behind.
 */
using System.Text;
using DoodleRelay.Engine.Platform;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Engine.Tests;

public enum Difficulty
{
    Easy,
    Hard,
}

/// <summary>
/// Holds public fields, so its round trip depends on the store writing fields and not just
/// properties.
/// </summary>
public sealed record PlayerCard
{
    public string Name = "";
    public int Wins;
    public Difficulty Level;
    public List<string> Badges = [];
}

/// <summary>
/// The stored name differs from the real namespace, so a file that contains it cannot have taken it
/// from the runtime type name.
/// </summary>
[StoredName("Old.Place.Badge")]
public sealed record Badge
{
    public string Title = "";
}

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives every case its own folder,
    /// even when test classes run in parallel.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "doodle-relay-tests-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLoggerProvider log = new();

    public StoreTests() => Directory.CreateDirectory(root);

    /// <summary>
    /// The existence check is there because Directory.Delete throws on a missing folder, and
    /// recursive because tests leave files and subfolders behind.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private FileSaveStore NewSaveStore(string? folder = null) => new(folder ?? Path.Combine(root, "saves"), log.CreateLogger("Saves"));

    private FilePreferenceStore NewPreferences(string? path = null) => new(path ?? Path.Combine(root, "prefs.json"), log.CreateLogger("Prefs"));

    /// <summary>
    /// Lists only files, not subfolders, and sorts them because Directory.GetFiles promises no
    /// order.
    /// </summary>
    private string[] FilesIn(string folder) =>
        Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_last_whole_file_and_no_leftovers()
    {
        var folder = Path.Combine(root, "saves");
        NewSaveStore(folder).Save("profile", "coins", 7);
        var whole = File.ReadAllText(Path.Combine(folder, "profile.json"));
        // The write's temporary file cannot be made: the save fails before the rename, as a
        // crash or a full disk in the middle of it would.
        var temp = Path.Combine(folder, $".profile.json.{Environment.ProcessId}.tmp");
        // A directory with the exact name of the temporary file, process id included, makes
        // opening that file fail. If the store named its temporary file differently, the save
        // would go through and the comparison with the old text would fail.
        Directory.CreateDirectory(temp);

        NewSaveStore(folder).Save("profile", "coins", 8);
        Directory.Delete(temp);

        Assert.Equal(whole, File.ReadAllText(Path.Combine(folder, "profile.json")));
        // Read through a new store, since the one whose write failed can still hold 8 in memory.
        Assert.Equal(7, NewSaveStore(folder).Load<int>("profile", "coins"));
        Assert.Equal(["profile.json"], FilesIn(folder));
        Assert.Contains(log.Errors, m => m.Contains("Cannot write save file profile", StringComparison.Ordinal));
    }

    [Fact]
    public void Saved_values_come_back_in_a_new_store()
    {
        // The emoji and the double quotes survive only if both encoding and JSON escaping work in
        // each direction.
        var card = new PlayerCard { Name = "Ana ✏️ \"the quick\"", Wins = 12, Level = Difficulty.Hard, Badges = ["first", "fast"] };
        var first = NewSaveStore();
        first.Save("profile", "volume", 0.35f);
        first.Save("profile", "tutorialDone", true);
        first.Save("profile", "coins", -42);
        first.Save("profile", "difficulty", Difficulty.Hard);
        first.Save("profile", "card", card);
        // Replaces the -42 saved above, so the new store must see 7: the last write to a key wins.
        first.Save("profile", "coins", 7);

        var second = NewSaveStore();

        Assert.True(second.FileExists("profile"));
        // Compared without a tolerance: the float must come back as exactly the same value.
        Assert.Equal(0.35f, second.Load<float>("profile", "volume"));
        Assert.True(second.Load<bool>("profile", "tutorialDone"));
        Assert.Equal(7, second.Load<int>("profile", "coins"));
        Assert.Equal(Difficulty.Hard, second.Load<Difficulty>("profile", "difficulty"));
        var loaded = second.Load<PlayerCard>("profile", "card");
        // Compared member by member because a record's generated equality compares the two lists
        // by reference, which would fail for equal contents.
        Assert.Equal((card.Name, card.Wins, card.Level), (loaded.Name, loaded.Wins, loaded.Level));
        Assert.Equal(card.Badges, loaded.Badges);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_type_with_a_stored_name_goes_by_it_alone_and_inside_collections_and_reads_files_written_under_it()
    {
        var store = NewSaveStore();
        store.Save("badges", "one", new Badge { Title = "first" });
        // Places the type in an array inside a generic argument, so the stored name has to be
        // applied at every level of the type and not just at the top.
        store.Save("badges", "all", new Dictionary<string, Badge[]> { ["a"] = [new Badge { Title = "fast" }] });
        var file = File.ReadAllText(Path.Combine(root, "saves", "badges.json"));

        // The quotes are part of the search, so this matches only the entry saved as a plain
        // Badge; in the dictionary's type name the same text is followed by brackets.
        Assert.Contains("\"Old.Place.Badge\"", file, StringComparison.Ordinal);
        Assert.Contains("\"System.Collections.Generic.Dictionary`2[System.String,Old.Place.Badge[]]\"", file, StringComparison.Ordinal);
        var again = NewSaveStore();
        Assert.Equal("first", again.Load<Badge>("badges", "one").Title);
        Assert.Equal("fast", again.Load<Dictionary<string, Badge[]>>("badges", "all")["a"][0].Title);
        // Types without one keep the runtime's own name, as files already hold it.
        Assert.Equal(typeof(List<Dictionary<string, int?>>).ToString(), StoreJson.TypeName(typeof(List<Dictionary<string, int?>>)));
    }

    [Fact]
    public void Files_are_kept_apart_and_can_be_deleted()
    {
        var store = NewSaveStore();
        store.Save("slot1", "score", 1);
        store.Save("slot2", "score", 2);
        store.DeleteFile("slot1");

        var again = NewSaveStore();

        Assert.False(again.FileExists("slot1"));
        Assert.False(again.HasKey("slot1", "score"));
        Assert.Equal(2, again.Load<int>("slot2", "score"));
        // Deleting has to remove the file from disk, not just drop its values from memory.
        Assert.Equal(["slot2.json"], FilesIn(Path.Combine(root, "saves")));
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below. "bool" has no arm of its own and
    /// falls to the default, so a new name needs its own arm or it would repeat the bool case.
    /// </summary>
    public static TheoryData<string> WrongTypes => ["float", "long", "string", "enum", "bool"];

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void Loading_as_another_type_throws_InvalidCastException(string type)
    {
        NewSaveStore().Save("profile", "coins", 5);
        var store = NewSaveStore();

        // The value was saved as an int and the type must match exactly: even long, which could
        // hold 5 without loss, is refused.
        Action load = type switch
        {
            "float" => () => store.Load<float>("profile", "coins"),
            "long" => () => store.Load<long>("profile", "coins"),
            "string" => () => store.Load<string>("profile", "coins"),
            "enum" => () => store.Load<Difficulty>("profile", "coins"),
            _ => () => store.Load<bool>("profile", "coins"),
        };

        Assert.Throws<InvalidCastException>(load);
    }

    /// <summary>
    /// The first case lacks the whole file, the second only the key in a file that exists; both
    /// must end the same way.
    /// </summary>
    [Theory]
    [InlineData("nofile", "coins")]
    [InlineData("profile", "nokey")]
    public void Missing_values_throw_KeyNotFoundException_and_TryLoad_says_false(string file, string key)
    {
        NewSaveStore().Save("profile", "coins", 5);
        var store = NewSaveStore();

        Assert.Throws<KeyNotFoundException>(() => store.Load<int>(file, key));
        Assert.False(store.TryLoad<int>(file, key, out var value));
        // On a miss the out value is the type's default, here 0, so callers have to look at the
        // returned bool to tell it from a stored 0.
        Assert.Equal(0, value);
        Assert.True(store.TryLoad<int>("profile", "coins", out var coins));
        Assert.Equal(5, coins);
    }

    /// <summary>
    /// The cases go wrong at different points: unreadable bytes, text cut off inside a property
    /// name, no bytes at all, and two documents that are valid JSON but not an object at the top.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80, 0x81] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"coins\": {\n    \"type\": \"System.Int32\",\n    \"val") },
        { "empty", [] },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "null", Encoding.UTF8.GetBytes("null") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_save_file_is_moved_aside_and_the_store_starts_empty(string name, byte[] bytes)
    {
        // The name serves only to label the case in the test report; the discard counts as a use
        // of the parameter.
        _ = name;
        var folder = Path.Combine(root, "saves");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "profile.json"), bytes);

        var store = NewSaveStore();
        Assert.False(store.FileExists("profile"));
        Assert.False(store.TryLoad<int>("profile", "coins", out _));

        // The suffix is left open by the pattern. Finding a single match also shows that the two
        // reads above moved the file once, not twice.
        var aside = Assert.Single(Directory.GetFiles(folder, "profile.json.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("moved aside", StringComparison.Ordinal));

        // The freed name must be usable again, and the new save must leave the copy set aside byte
        // for byte as it was, which the last assertion checks.
        store.Save("profile", "coins", 3);
        Assert.Equal(3, NewSaveStore().Load<int>("profile", "coins"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_save_file_with_a_repeated_key_is_treated_as_corrupt()
    {
        var folder = Path.Combine(root, "saves");
        Directory.CreateDirectory(folder);
        // Both entries are well formed by themselves and only the repetition makes the file
        // corrupt, so neither 1 nor 2 may be returned.
        File.WriteAllText(
            Path.Combine(folder, "profile.json"),
            "{\"coins\": {\"type\": \"System.Int32\", \"value\": 1}, \"coins\": {\"type\": \"System.Int32\", \"value\": 2}}");
        var store = NewSaveStore();

        Assert.False(store.TryLoad<int>("profile", "coins", out _));
        Assert.Single(Directory.GetFiles(folder, "profile.json.corrupt-*"));
        store.Save("profile", "coins", 3);
        Assert.Equal(3, NewSaveStore().Load<int>("profile", "coins"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Preferences_come_back_in_a_new_store()
    {
        var first = NewPreferences();
        first.SetInt("sfx", 80);
        first.SetInt("music", 40);
        first.SetInt("music", 65);
        first.SetInt("seen", 1);
        // Removal has to reach the file as well, or the new store would still find "seen" with the
        // value 1.
        first.DeleteKey("seen");

        var second = NewPreferences();

        Assert.Equal(80, second.GetInt("sfx"));
        Assert.Equal(65, second.GetInt("music"));
        Assert.False(second.HasKey("seen"));
        // A missing key gives the caller's default, -1 here, or 0 when none is passed, as on the
        // next line.
        Assert.Equal(-1, second.GetInt("seen", -1));
        Assert.Equal(0, second.GetInt("nothing"));
    }

    /// <summary>
    /// "not a number" is valid JSON with an object at the top, so it can be caught only when the
    /// value itself is read as an integer.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptPreferences => new()
    {
        { "garbage", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80, 0x81] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"sfx\": 8") },
        { "empty", [] },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "not a number", Encoding.UTF8.GetBytes("{\"sfx\": \"loud\"}") },
    };

    [Theory]
    [MemberData(nameof(CorruptPreferences))]
    public void A_corrupt_preference_file_is_moved_aside_and_defaults_are_used(string name, byte[] bytes)
    {
        _ = name;
        var path = Path.Combine(root, "prefs.json");
        File.WriteAllBytes(path, bytes);

        var prefs = NewPreferences();
        Assert.False(prefs.HasKey("sfx"));
        // The default of 50 differs from the built-in 0, so the result must come from the
        // argument.
        Assert.Equal(50, prefs.GetInt("sfx", 50));

        var aside = Assert.Single(Directory.GetFiles(root, "prefs.json.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("moved aside", StringComparison.Ordinal));

        prefs.SetInt("sfx", 20);
        Assert.Equal(20, NewPreferences().GetInt("sfx"));
    }

    [Fact]
    public void A_save_folder_that_cannot_be_created_logs_and_keeps_values_for_the_run()
    {
        // A plain file stands where a parent folder is needed, so creating anything beneath it
        // fails whatever the permissions are.
        var blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "a file where the folder should go");
        var store = NewSaveStore(Path.Combine(blocker, "saves"));

        store.Save("profile", "coins", 9);

        // Read from the same store on purpose: the value exists only in its memory, as nothing
        // could be written.
        Assert.Equal(9, store.Load<int>("profile", "coins"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Cannot write save file profile", StringComparison.Ordinal));
        Assert.Equal("a file where the folder should go", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_preference_file_that_cannot_be_written_logs_and_keeps_values_for_the_run()
    {
        var blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "a file where the folder should go");
        // The file's parent is itself a plain file, so the write fails while the value must stay
        // readable from this object.
        var prefs = NewPreferences(Path.Combine(blocker, "prefs.json"));

        prefs.SetInt("sfx", 30);

        Assert.Equal(30, prefs.GetInt("sfx"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Cannot write preferences", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the parent folder, the current folder, an empty name, a separator and a null
    /// character. "a/b" would stay below the save folder but is refused too, since a name has to be
    /// one plain file name.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("nul\0byte")]
    public void File_names_that_could_leave_the_folder_are_refused(string file)
    {
        var store = NewSaveStore();

        Assert.Throws<ArgumentException>(() => store.Save(file, "k", 1));
        Assert.Throws<ArgumentException>(() => store.Load<int>(file, "k"));
        Assert.Throws<ArgumentException>(() => store.FileExists(file));
        // The check must come before any disk work: not even the saves folder may exist after the
        // refused calls.
        Assert.Empty(Directory.GetFileSystemEntries(root));
    }

    [Fact]
    public void Writes_leave_no_temporary_files_behind()
    {
        var store = NewSaveStore();
        var prefs = NewPreferences();
        // Repeating the writes covers replacing an existing file as well as creating it for the
        // first time.
        for (var i = 0; i < 5; i++)
        {
            store.Save("profile", "round", i);
            store.Save("gallery", $"drawing{i}", new PlayerCard { Name = $"doodle {i}" });
            prefs.SetInt("round", i);
        }

        Assert.Equal(["gallery.json", "profile.json"], FilesIn(Path.Combine(root, "saves")));
        Assert.Equal(["prefs.json"], FilesIn(root));
    }
}

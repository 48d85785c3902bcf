/*
 * Checks how the player name and the owned topic categories are first created, changed and read
 * back, by driving DataManager over an in-memory store. A test boots the services through
 * ServiceScene, lets Initialize run (directly or inside BootData), then compares what
 * DataManager.Instance answers with what the store holds and with its log of writes. Booting again
 * over the same store plays the next start of the app, and the earlier host is disposed first
 * because the services are reached through static instances.
 */
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Save;

namespace DoodleRelay.Game.Tests.Save;

public class DataManagerTests
{
    /// <summary>
    /// xUnit builds a new test class object for each case, so saves never leak between cases, while
    /// two boots inside one test share this store.
    /// </summary>
    private readonly MemorySaveStore store = new();

    [Fact]
    public void A_fresh_install_saves_a_generated_name_and_no_category_file()
    {
        using var host = ServiceScene.Boot(store);
        DataManager.Instance!.Initialize();

        var name = DataManager.Instance!.GetUser().name;
        Assert.Matches(@"^Player\d{5}$", name);
        // An entry reads file/key, and the user record sits under the empty key, so nothing
        // follows the slash.
        Assert.Equal(["User/"], store.Writes);
        Assert.Equal(name, store.Load<UserData>("User", "").name);
        Assert.False(store.FileExists("TopicCategory"));
        Assert.Empty(DataManager.Instance!.GetCategoryList());
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(0, "Player00000")]
    [InlineData(42, "Player00042")]
    [InlineData(99998, "Player99998")]
    public void The_first_name_is_a_number_below_99999_padded_to_five_digits(int drawn, string expected)
    {
        using var host = ServiceScene.Boot(store);
        var random = new FixedRandom(drawn);
        // The source must be swapped before Initialize, which is where the first name is drawn.
        DataManager.Instance!.Random = random;
        DataManager.Instance!.Initialize();

        Assert.Equal(expected, DataManager.Instance!.GetUser().name);
        // The upper bound of Random.Next is exclusive, so 99998 is the largest number that can be
        // drawn.
        Assert.Equal((0, 99999), random.LastRange);
    }

    [Fact]
    public void The_second_start_loads_the_same_name_and_writes_nothing()
    {
        string first;
        using (ServiceScene.BootData(store, nameNumber: 777))
        {
            first = DataManager.Instance!.GetUser().name;
        }
        store.Writes.Clear();

        // The number differs from the first start, so a name drawn again would show as
        // Player00123.
        using var next = ServiceScene.BootData(store, nameNumber: 123);

        Assert.Equal("Player00777", first);
        Assert.Equal(first, DataManager.Instance!.GetUser().name);
        Assert.Empty(store.Writes);
    }

    /// <summary>
    /// Normalising would turn the first sample into one character and trimming would shorten the
    /// second, so either change would fail here.
    /// </summary>
    [Theory]
    [InlineData("e\u0301")]
    [InlineData("  Ann  ")]
    [InlineData("名前")]
    public void UpdateName_stores_the_name_exactly_as_given(string typed)
    {
        using (ServiceScene.BootData(store))
        {
            DataManager.Instance!.UpdateName(typed);
            Assert.Same(DataManager.Instance!.GetUser(), DataManager.Instance!.GetUser());
            Assert.Equal(typed, DataManager.Instance!.GetUser().name);
        }

        using var next = ServiceScene.BootData(store);

        Assert.Equal(typed, DataManager.Instance!.GetUser().name);
    }

    /// <summary>
    /// The last sample is a combining accent and a zero-width joiner: .NET counts neither as white
    /// space, so string.IsNullOrWhiteSpace alone would accept it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" \t ")]
    [InlineData("\u3000")]
    [InlineData("\u0301\u200D")]
    public void UpdateName_refuses_a_blank_name_and_keeps_the_previous_one(string blank)
    {
        using (var host = ServiceScene.BootData(store, nameNumber: 42))
        {
            store.Writes.Clear();
            DataManager.Instance!.UpdateName(blank);
            Assert.Equal("Player00042", DataManager.Instance!.GetUser().name);
            Assert.Empty(store.Writes);
            Assert.True(host.Log.Contains("blank player name"));
        }

        using var next = ServiceScene.BootData(store);

        Assert.Equal("Player00042", DataManager.Instance!.GetUser().name);
    }

    [Fact]
    public void Owned_categories_keep_their_order_and_an_owned_one_is_not_saved_again()
    {
        using (ServiceScene.BootData(store))
        {
            var data = DataManager.Instance!;
            data.AddTopicCategory("food");
            data.AddTopicCategory("animal");
            store.Writes.Clear();

            data.AddTopicCategory("food");

            Assert.Empty(store.Writes);
            Assert.True(data.IsExistCategory("animal"));
            Assert.False(data.IsExistCategory("sports"));
        }

        using var next = ServiceScene.BootData(store);
        var reloaded = DataManager.Instance!;

        Assert.Equal(["food", "animal"], reloaded.GetCategoryList().Select(c => c.categoryId));
        // The set is sorted before comparing, so this check does not depend on its order; the list
        // check above does.
        Assert.Equal(["animal", "food"], reloaded.GetCategorySet().Order());
        // Callers get copies: changing them does not change what is owned.
        reloaded.GetCategoryList().Clear();
        reloaded.GetCategorySet().Clear();
        Assert.Equal(2, reloaded.GetCategoryList().Count);
    }
}

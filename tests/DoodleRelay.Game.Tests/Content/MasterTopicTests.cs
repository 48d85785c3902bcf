/*
 * Checks the topic, category and font side of MasterManager: wording by native language, lookup by
 * id, handling of duplicates and the fallback font. Each test but the last starts a manager
 * through MasterScene, whose device culture sets the native language.
 */
using DoodleRelay.Game.Content;

namespace DoodleRelay.Game.Tests.Content;

public class MasterTopicTests
{
    /// <summary>
    /// Cat has a Japanese reading and an empty Korean text, and Apple has no reading, which covers
    /// the special cases of the wording test. Both are shared by the tests, so a test needing a
    /// different row makes a new one instead of changing these.
    /// </summary>
    private static readonly TopicMaster Cat = MasterScene.Topic("cat", "animals", ja: "猫", furigana: "ねこ", ko: "");
    private static readonly TopicMaster Apple = MasterScene.Topic("apple", "food", ja: "りんご");

    /// <summary>
    /// Japanese adds the reading in brackets, giving 猫(ねこ), unless isNoFurigana is set or there is
    /// no reading. The empty Korean text comes back as it is, without falling back to English.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "cat", false, "猫(ねこ)")]
    [InlineData("ja-JP", "cat", true, "猫")]
    [InlineData("ja-JP", "apple", false, "りんご")]
    [InlineData("ja-JP", "apple", true, "りんご")]
    [InlineData("ko-KR", "cat", false, "")]
    [InlineData("zh-CN", "cat", false, "cat-cn")]
    [InlineData("zh-TW", "cat", false, "cat-tw")]
    [InlineData("pt-BR", "cat", false, "cat-pt")]
    [InlineData("ru-RU", "cat", false, "cat-ru")]
    [InlineData("en-US", "cat", false, "cat")]
    [InlineData("fr-FR", "cat", true, "cat")]
    public void Topic_wording_follows_the_native_language(string culture, string topicId, bool isNoFurigana, string expected)
    {
        using var host = MasterScene.Start(MasterScene.Topics(Cat, Apple), culture);

        Assert.Equal(expected, MasterScene.Manager.GetTextTopic(topicId, isNoFurigana));
    }

    [Fact]
    public void A_duplicate_topic_is_skipped_silently_and_the_first_stays()
    {
        // Same id as Cat but a separate object with another wording, so Assert.Same can show which
        // of the two was kept.
        var later = MasterScene.Topic("cat", "animals");
        later.textEn = "later cat";
        var dog = MasterScene.Topic("dog", "animals");
        using var host = MasterScene.Start(MasterScene.Topics(Cat, Apple, later, dog));
        var master = MasterScene.Manager;

        Assert.Equal(["cat", "apple", "dog"], master.GetAllTopic().Select(t => t.id));
        Assert.Same(Cat, master.GetTopic("cat"));
        Assert.Equal([Cat, dog], master.GetTopicList("animals"));
        // Unlike a duplicate text id, a duplicate topic id leaves nothing in the log.
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void GetAllTopic_hands_out_a_fresh_list_each_time()
    {
        using var host = MasterScene.Start(MasterScene.Topics(Cat, Apple));
        var master = MasterScene.Manager;

        var first = master.GetAllTopic();
        // Emptying the returned list must not reach the manager's own data, so callers may change
        // what they get.
        first.Clear();
        var second = master.GetAllTopic();

        Assert.NotSame(first, second);
        Assert.Equal([Cat, Apple], second);
    }

    [Fact]
    public void Categories_are_looked_up_by_id_and_listed_in_table_order()
    {
        var tables = MasterScene.Topics(Cat, Apple);
        // Added before the manager starts, so initialisation sees a category with no topics. Its
        // topic list is then empty, whereas an unknown category throws.
        tables.Categories.items.Add(new TopicCategoryMaster { id = "events", gettingType = TopicCategoryGettingType.Roulette });
        using var host = MasterScene.Start(tables);
        var master = MasterScene.Manager;

        // This is the table's own list, not a copy as with GetAllTopic, so a caller's change would
        // alter the table.
        Assert.Same(tables.Categories.items, master.GetCategoryList());
        Assert.Equal(TopicCategoryGettingType.Roulette, master.GetCategory("events").gettingType);
        Assert.Empty(master.GetTopicList("events"));
        Assert.Throws<KeyNotFoundException>(() => master.GetTopicList("nowhere"));
        Assert.Throws<KeyNotFoundException>(() => master.GetTopic("nothing"));
        Assert.False(master.TryGetTopic("nothing", out _));
    }

    /// <summary>
    /// Portuguese has no entry in the font list below and so takes the English font.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "ja-font")]
    [InlineData("pt-BR", "en-font")]
    [InlineData("en-US", "en-font")]
    public void GetFont_falls_back_to_English(string culture, string expected)
    {
        MasterManager.FontInfo[] fonts = [MasterScene.Font(Lang.En, "en-font"), MasterScene.Font(Lang.Ja, "ja-font")];
        using var host = MasterScene.Start(new MasterTables(), culture, fonts);

        Assert.Equal(expected, MasterScene.Manager.GetFont().Key);
    }

    [Fact]
    public void A_language_listed_twice_among_the_fonts_keeps_the_first_and_logs()
    {
        MasterManager.FontInfo[] fonts = [MasterScene.Font(Lang.En, "first"), MasterScene.Font(Lang.En, "second")];
        using var host = MasterScene.Start(new MasterTables(), "en-US", fonts);

        Assert.Equal("first", MasterScene.Manager.GetFont().Key);
        Assert.Single(host.Log.Errors);
    }

    /// <summary>
    /// The fonts must follow the order of the Lang values, with each key equal to the name of its
    /// language, so a new Lang value needs a font entry too.
    /// </summary>
    [Fact]
    public void The_shipped_fonts_give_every_language_its_own_key()
    {
        var fonts = MasterTables.LangFonts();

        Assert.Equal(Enum.GetValues<Lang>(), fonts.Select(f => f.lang));
        Assert.Equal(Enum.GetNames<Lang>(), fonts.Select(f => f.font.Key));
    }
}

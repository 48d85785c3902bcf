/*
 * Writes JSON files into a temporary master folder, loads them with MasterTables.Load and checks
 * both the resulting tables and the errors logged on the way. The tests share one pattern: Write
 * the files, then Load, then look at the tables and the log. Together they pin down that bad
 * content is reported and dropped rather than thrown.
 */
using DoodleRelay.Game.Content;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Content;

public sealed class MasterTablesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own folder and log,
    /// and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("doodle-master-").FullName;
    private readonly RecordingLoggerProvider log = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Write(string relative, string text)
    {
        var path = Path.Combine(root, "master", relative);
        // A relative name such as "texts/en.json" needs its subfolder made first, since
        // WriteAllText does not create folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private MasterTables Load() => MasterTables.Load(root, log.CreateLogger("Master"));

    [Fact]
    public void Tables_are_read_by_field_name_with_enums_as_names()
    {
        Write("texts/en.json", """{"lang":"En","items":[{"id":"ok","text":"OK"},{"id":"bye","text":"Bye"}]}""");
        Write("texts/zh_tw.json", """{"lang":"Zh_tw","items":[{"id":"ok","text":"好"}]}""");
        Write("topics.json", """
            {"items":[{"id":"cat","categoryId":"animals","textEn":"cat","textJa":"猫","textJaFurigana":"ねこ","textJaOtherAnswer":"ネコ,ねこ",
            "textKo":"고양이","textZhCn":"猫","textZhTw":"貓","textPt":"gato","textRu":"кошка"}]}
            """);
        Write("topic_categories.json", """{"items":[{"id":"animals","gettingType":"Default"},{"id":"events","gettingType":"Roulette"}]}""");

        var tables = Load();

        Assert.Empty(log.Errors);
        Assert.Equal([Lang.En, Lang.Zh_tw], tables.Texts.Select(t => t.lang));
        Assert.Equal(["ok", "bye"], tables.Texts[0].items.Select(t => t.id));
        Assert.Equal("好", tables.Texts[1].items[0].text);
        var cat = Assert.Single(tables.Topics.items);
        Assert.Equal(
            ["cat", "animals", "cat", "猫", "ねこ", "ネコ,ねこ", "고양이", "猫", "貓", "gato", "кошка"],
            [cat.id, cat.categoryId, cat.textEn, cat.textJa, cat.textJaFurigana, cat.textJaOtherAnswer, cat.textKo, cat.textZhCn, cat.textZhTw, cat.textPt, cat.textRu]);
        Assert.Equal([TopicCategoryGettingType.Default, TopicCategoryGettingType.Roulette], tables.Categories.items.Select(c => c.gettingType));
    }

    /// <summary>
    /// The rows are, in order: cut-off JSON, an array as root, a null root, no lang, an unknown
    /// language name, a number in place of the name, and items that are not a list. A missing or
    /// numeric lang rejects the table instead of falling to a default language.
    /// </summary>
    [Theory]
    [InlineData("{\"lang\":\"En\",\"items\":[")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"items\":[{\"id\":\"ok\",\"text\":\"OK\"}]}")]
    [InlineData("{\"lang\":\"Fr\",\"items\":[]}")]
    [InlineData("{\"lang\":1,\"items\":[]}")]
    [InlineData("{\"lang\":\"En\",\"items\":\"ok\"}")]
    public void A_broken_text_table_is_logged_and_left_out(string text)
    {
        Write("texts/en.json", text);
        // The other files are valid so that the single error expected below can only come from
        // en.json, and so that the Japanese table proves loading goes on.
        Write("texts/ja.json", """{"lang":"Ja","items":[{"id":"ok","text":"はい"}]}""");
        Write("topics.json", """{"items":[]}""");
        Write("topic_categories.json", """{"items":[]}""");

        var tables = Load();

        Assert.Equal([Lang.Ja], tables.Texts.Select(t => t.lang));
        var error = Assert.Single(log.Errors);
        Assert.Contains("en.json", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_or_corrupt_tables_read_as_empty_and_the_game_still_starts()
    {
        Write("topics.json", "{ \"items\": [ {\"id\": \"cat\", ");

        var tables = Load();

        Assert.Empty(tables.Texts);
        Assert.Empty(tables.Topics.items);
        Assert.Empty(tables.Categories.items);
        // One error for each source: the cut-off topics.json, the absent topic_categories.json,
        // and the texts, for which nothing was written.
        Assert.Equal(3, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("topics.json", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("topic_categories.json", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("texts", StringComparison.Ordinal));

        // The empty tables must also be usable, so a manager is started on them.
        using var host = MasterScene.Start(tables);
        Assert.Equal("NO TEXT", MasterScene.Manager.GetText("ok"));
        Assert.Empty(MasterScene.Manager.GetAllTopic());
    }

    [Fact]
    public void Null_rows_are_skipped_and_null_texts_read_as_empty()
    {
        // The null row is dropped with an error, while a null column (textKo) and an absent one
        // (textJa) both read as "".
        Write("topics.json", """{"items":[null,{"id":"cat","categoryId":"animals","textKo":null}]}""");
        Write("texts/en.json", """{"lang":"En","items":[{"id":"ok","text":null}]}""");
        Write("topic_categories.json", """{"items":null}""");

        var tables = Load();

        var cat = Assert.Single(tables.Topics.items);
        Assert.Equal("", cat.textKo);
        Assert.Equal("", cat.textJa);
        Assert.Equal("", tables.Texts[0].items[0].text);
        Assert.Empty(tables.Categories.items);
        Assert.Contains(log.Errors, e => e.Contains("topics.json", StringComparison.Ordinal));
    }
}

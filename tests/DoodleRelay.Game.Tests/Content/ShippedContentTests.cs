/*
 * Loads the real content tables once and checks them as data: texts against the ids the code uses
 * and against each other across languages, then topics against their categories and Japanese
 * spelling rules. The tests only read the shared tables. Most failure messages name the id or
 * language at fault, so a content editor can find the row.
 */
using System.Text.RegularExpressions;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Content;

/// <summary>Checks over the tables the game ships, so a content edit cannot break a screen.</summary>
public partial class ShippedContentTests
{
    /// <summary>
    /// Loading runs on first use and its result serves all tests here. The errors are copied out
    /// with the tables, so a load problem is reported by the test that asserts on them.
    /// </summary>
    private static readonly Lazy<(MasterTables Tables, string[] Errors)> Shipped = new(() =>
    {
        var log = new RecordingLoggerProvider();
        var tables = MasterTables.Load(AssetFolder.Resolve(), log.CreateLogger("Master"));
        return (tables, log.Errors.ToArray());
    });

    private static MasterTables Tables => Shipped.Value.Tables;

    // Every id the code asks for by name.
    public static readonly TheoryData<string> UsedTextIds = new(
        "intro_description", "tutorial_button", "tutorial_checkbox",
        "rule_title_device", "rule_device", "rule_title_online", "rule_online", "rule_title_private", "rule_private",
        "mode_device", "mode_online", "mode_private",
        "cannot_find_room", "this_playing_room", "app_name",
        "set_secret", "mini_help_topic_random", "confirm_set_topic_end", "confirm_set_topic_end_device",
        "mini_help_draw", "please_input_topic", "confirm_draw_clear",
        "confirm_draw_end", "confirm_draw_end_device", "tutorial_game_after_draw", "tutorial_game_title",
        "mini_help_answer", "confirm_answer_end", "confirm_answer_end_device", "tutorial_game_after_answer",
        "draw_it", "guess_it", "back_to_top", "room_leave", "service_reconnecting", "service_lost", "service_stopped", "service_restarted", "room_gone", "recommend_at_app", "recommend_at_store",
        "quit_confirm",
        "play_again", "play_again_fail", "share_subject", "share_title", "share_text", "player_num_format");

    /// <summary>
    /// Group 1 holds only the index, so "{0}" and "{0:N0}" both give 0.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// The repeat mark 々 lies outside the CJK ideograph block and has to be listed separately.
    /// </summary>
    [GeneratedRegex(@"[\p{IsCJKUnifiedIdeographs}々]")]
    private static partial Regex Kanji();

    /// <summary>
    /// Anchored at both ends, so one kanji, Latin letter or space in the reading makes it fail.
    /// </summary>
    [GeneratedRegex(@"^[\p{IsHiragana}\p{IsKatakana}ー・]+$")]
    private static partial Regex Kana();

    [Fact]
    public void The_shipped_tables_load_without_errors_one_text_table_per_language()
    {
        Assert.Empty(Shipped.Value.Errors);
        // Both sides are sorted, so file order does not matter, but a missing language or a second
        // table for one fails.
        Assert.Equal(Enum.GetValues<Lang>().Order(), Tables.Texts.Select(t => t.lang).Order());
    }

    [Theory]
    [MemberData(nameof(UsedTextIds))]
    public void A_text_the_code_asks_for_is_worded_in_every_language(string id)
    {
        foreach (var table in Tables.Texts)
        {
            var text = table.items.FirstOrDefault(t => t.id == id);
            Assert.True(text is not null, $"{id} is missing in {table.lang}");
            Assert.False(string.IsNullOrWhiteSpace(text.text), $"{id} is empty in {table.lang}");
        }
    }

    [Fact]
    public void Every_language_holds_the_same_ids_once_each()
    {
        var english = Tables.Texts.Single(t => t.lang == Lang.En).items.Select(t => t.id).ToHashSet();
        foreach (var table in Tables.Texts)
        {
            var ids = table.items.Select(t => t.id).ToList();
            // SetEquals below ignores repeats, so duplicate ids have to be caught by this count.
            Assert.Equal(ids.Count, ids.Distinct().Count());
            Assert.True(english.SetEquals(ids), $"{table.lang} differs from En: {string.Join(", ", english.Except(ids).Concat(ids.Except(english)))}");
            Assert.All(table.items, t => Assert.False(string.IsNullOrWhiteSpace(t.text), $"{t.id} is empty in {table.lang}"));
        }
    }

    [Fact]
    public void Placeholders_match_across_languages_and_every_text_formats()
    {
        var english = Tables.Texts.Single(t => t.lang == Lang.En).items.ToDictionary(t => t.id, t => t.text);
        // Ten arguments cover the indexes 0 to 9; a text using {10} would fail to format.
        var args = Enumerable.Range(0, 10).Select(i => (object)i).ToArray();
        foreach (var table in Tables.Texts)
        {
            foreach (var text in table.items)
            {
                // Compares which indexes occur, not where: "{1} / {0}" matches an English "{0} /
                // {1}", since word order differs between languages.
                Assert.True(
                    Numbers(text.text).SequenceEqual(Numbers(english[text.id])),
                    $"{text.id} in {table.lang} has placeholders {string.Join(",", Numbers(text.text))}, En has {string.Join(",", Numbers(english[text.id]))}");
                // Catches what the pattern cannot see: "{0 players" has no closing brace, so it
                // yields no index, yet string.Format throws on it.
                var ex = Record.Exception(() => string.Format(System.Globalization.CultureInfo.InvariantCulture, text.text, args));
                Assert.True(ex is null, $"{text.id} in {table.lang} does not format: {ex?.Message}");
            }
        }
    }

    /// <summary>
    /// Distinct and Order turn the matches into a sorted set, so "{1} {0} {1}" gives 0, 1.
    /// </summary>
    private static IEnumerable<int> Numbers(string text) =>
        Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct().Order();

    [Fact]
    public void The_catalogue_is_large_enough_and_its_categories_are_known()
    {
        var topics = Tables.Topics.items;
        var categories = Tables.Categories.items;

        Assert.True(topics.Count >= 300, $"only {topics.Count} topics");
        Assert.Equal(topics.Count, topics.Select(t => t.id).Distinct().Count());
        Assert.Contains(topics, t => t.id == "apple");
        Assert.Contains(topics, t => t.id == "cat");
        Assert.True(categories.Count >= 8, $"only {categories.Count} categories");
        Assert.Equal(categories.Count, categories.Select(c => c.id).Distinct().Count());
        Assert.True(categories.Count(c => c.gettingType == TopicCategoryGettingType.Default) >= 2);
        // Each topic must point to a listed category, as GetTopicList knows only those.
        var known = categories.Select(c => c.id).ToHashSet();
        Assert.All(topics, t => Assert.True(known.Contains(t.categoryId), $"{t.id} is in unknown category {t.categoryId}"));
    }

    [Fact]
    public void Every_topic_is_worded_in_every_language_with_a_reading_exactly_when_it_has_kanji()
    {
        foreach (var t in Tables.Topics.items)
        {
            // The reading and the other answers are left out because they may be empty; they have
            // their own checks below.
            string[] columns = [t.textEn, t.textJa, t.textKo, t.textZhCn, t.textZhTw, t.textPt, t.textRu];
            Assert.True(columns.All(c => c.Trim().Length > 0), $"{t.id} has an empty column");
            var hasKanji = Kanji().IsMatch(t.textJa);
            // Works both ways: 猫 must have a reading, and りんご must not have one.
            Assert.True(hasKanji == (t.textJaFurigana.Length > 0), $"{t.id}: textJa {t.textJa}, reading '{t.textJaFurigana}'");
            Assert.True(t.textJaFurigana.Length == 0 || Kana().IsMatch(t.textJaFurigana), $"{t.id}: reading {t.textJaFurigana} is not kana");
            // "ネコ,ねこ" passes, while "ネコ, ねこ" fails for its padding and "ネコ," for its empty last
            // piece.
            Assert.True(
                t.textJaOtherAnswer.Length == 0 || t.textJaOtherAnswer.Split(',').All(a => a.Length > 0 && a.Trim() == a),
                $"{t.id}: other answers '{t.textJaOtherAnswer}' hold an empty or padded piece");
        }
    }
}

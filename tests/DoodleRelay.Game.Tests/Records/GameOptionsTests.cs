/*
 * Checks GameOptions on its own and inside the JSON of GameRoomInfo, where it travels between
 * clients. Topics typed by the player go through CleanTopics, and options read from JSON are held
 * to the same limits by the time GetOptions returns them.
 */
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Tests.Records;

public class GameOptionsTests
{
    /// <summary>
    /// A pace outside the enum, such as 7, gets the times of Quick.
    /// </summary>
    [Theory]
    [InlineData(GamePace.Quick, 10, 20, 20)]
    [InlineData(GamePace.Normal, 20, 60, 60)]
    [InlineData(GamePace.Relaxed, 30, 90, 90)]
    [InlineData((GamePace)7, 10, 20, 20)]
    public void A_pace_sets_the_topic_time_the_turn_time_and_the_wait_for_missing_players(GamePace pace, float topic, float turn, float timeout)
    {
        var options = new GameOptions { pace = pace };
        var consts = new GameConst();

        Assert.Equal((topic, turn, timeout), (options.TopicSeconds(consts), options.PlaySeconds(consts), options.TimeoutSeconds(consts)));
    }

    [Fact]
    public void Own_topics_are_trimmed_cut_to_a_topics_length_and_rid_of_blanks_and_repeats()
    {
        // Topics are cut at 20 visible characters. An apple takes two UTF-16 units, so counting
        // those would keep only ten of them.
        var text = "  cat  \r\n\r\n   \nan extremely long topic that goes on\ncat\n🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎🍎\n雨の日";

        var topics = GameOptions.CleanTopics(text);

        Assert.Equal(["cat", "an extremely long to", string.Concat(Enumerable.Repeat("🍎", 20)), "雨の日"], topics);
    }

    [Fact]
    public void No_more_than_two_hundred_own_topics_are_kept()
    {
        var topics = GameOptions.CleanTopics(string.Join('\n', Enumerable.Range(1, 250).Select(i => $"topic {i}")));

        Assert.Equal(GameOptions.MaxOwnTopics, topics.Count);
        Assert.Equal("topic 200", topics[^1]);
    }

    [Fact]
    public void The_options_travel_in_the_room_info_and_a_room_without_them_plays_quick()
    {
        var sent = new GameRoomInfo { options = new GameOptions { pace = GamePace.Relaxed, topicCategories = ["food"], ownTopics = ["my cat"], ownTopicsOnly = true } };

        var read = GameRoomInfo.FromJson(sent.ToJson()).GetOptions();
        var random = GameRoomInfo.FromJson("{}");

        Assert.Equal((GamePace.Relaxed, "food", "my cat", true), (read.pace, Assert.Single(read.topicCategories), Assert.Single(read.ownTopics), read.ownTopicsOnly));
        // A room without options keeps null there, and GetOptions supplies the defaults. Null
        // options are also left out of the JSON altogether.
        Assert.Null(random.options);
        Assert.Equal(GamePace.Quick, random.GetOptions().pace);
        Assert.DoesNotContain("options", new GameRoomInfo().ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void Topics_and_a_pace_another_client_sent_are_held_to_our_rules()
    {
        // " a " and "a" become one topic and null is dropped, so two topics precede t1 and the
        // limit of 200 is reached at t198. The long one is cut after "too ", and the space left at
        // its end is trimmed as well.
        var many = string.Join(',', Enumerable.Range(1, 300).Select(i => $"\"t{i}\""));
        var text = $$$"""{"options":{"pace":9,"topicCategories":[null,"","food"],"ownTopics":[" a ","a",null,"this one is far too long to be a topic",{{{many}}}]}}""";

        var options = GameRoomInfo.FromJson(text).GetOptions();

        Assert.Equal(GamePace.Quick, options.pace);
        Assert.Equal(["food"], options.topicCategories);
        Assert.Equal(GameOptions.MaxOwnTopics, options.ownTopics.Count);
        Assert.Equal(["a", "this one is far too", "t1"], options.ownTopics.Take(3));
    }
}

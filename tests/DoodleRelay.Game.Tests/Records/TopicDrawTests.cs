/*
 * Checks which topics a draw can give for a host's choice of categories, own topics and the
 * own-only flag. Each case draws many times from one TopicDraw and compares the distinct results
 * with the expected pool, so a missing topic fails as surely as a stray one.
 */
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Tests.Content;

namespace DoodleRelay.Game.Tests.Records;

public class TopicDrawTests
{
    private static readonly TopicMaster[] Catalogue =
    [
        MasterScene.Topic("apple", "food"), MasterScene.Topic("bread", "food"),
        MasterScene.Topic("cat", "animals"), MasterScene.Topic("dog", "animals"), MasterScene.Topic("car", "vehicles"),
    ];

    /// <summary>
    /// Two fallbacks are pinned: own-only without own topics uses the categories, and a category
    /// matching nothing opens the whole catalogue.
    /// </summary>
    public static TheoryData<string[], string[], bool, string[]> Cases() => new()
    {
        { [], [], false, ["apple", "bread", "cat", "dog", "car"] },
        { ["food"], [], false, ["apple", "bread"] },
        { ["food", "vehicles", "food"], ["my cat"], false, ["apple", "bread", "car", "my cat"] },
        { ["food"], ["my cat", "my dog"], true, ["my cat", "my dog"] },
        { ["food"], [], true, ["apple", "bread"] },
        { ["no such"], [], false, ["apple", "bread", "cat", "dog", "car"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Topics_are_drawn_from_the_chosen_categories_and_the_hosts_own(string[] categories, string[] own, bool ownOnly, string[] expected)
    {
        using var host = MasterScene.Start(MasterScene.Topics(Catalogue));
        var draw = new TopicDraw(MasterScene.Manager, new GameOptions { topicCategories = [.. categories], ownTopics = [.. own], ownTopicsOnly = ownOnly });
        var random = new Random(3);

        // The largest pool has five topics, so 400 draws from a fixed seed are ample to meet each
        // one.
        var drawn = Enumerable.Range(0, 400).Select(_ => draw.Pick(random)).ToHashSet();

        Assert.Equal(expected.Order(StringComparer.Ordinal), drawn.Select(d => d.topic).Order(StringComparer.Ordinal));
        // An own topic carries an empty id.
        Assert.All(drawn, d => Assert.Equal(own.Contains(d.topic) ? "" : d.topic, d.topicId));
    }
}

using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Tests.Content;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Records;

public class NoteSuccessTests
{
    private static MasterTables Catalogue(string otherAnswers) => MasterScene.Topics(
        MasterScene.Topic("apple", ja: "りんご", other: otherAnswers),
        MasterScene.Topic("cat", "animals", ja: "猫", furigana: "ねこ", other: otherAnswers));

    [Theory]
    // Exact equality wins in every language, and only exact equality.
    [InlineData("en-US", "apple", "apple", "apple", "", true)]
    [InlineData("ja-JP", "apple", "apple", "apple", "", true)]
    [InlineData("ko-KR", "apple", "apple", "apple", "", true)]
    [InlineData("en-US", "apple", "apple", "Apple", "", false)]
    [InlineData("ja-JP", "apple", "apple", "Apple", "", false)]
    [InlineData("ja-JP", "apple", "apple", "Apple", "Apple", true)]
    // Japanese alternatives: one piece or a comma list, compared whole.
    [InlineData("ja-JP", "apple", "りんご", "b", "a,b,c", true)]
    [InlineData("ja-JP", "apple", "りんご", "d", "a,b,c", false)]
    [InlineData("ja-JP", "apple", "りんご", "a,b", "a,b,c", false)]
    [InlineData("ja-JP", "apple", "りんご", "a", "a", true)]
    [InlineData("ja-JP", "apple", "りんご", "b", "a", false)]
    [InlineData("ja-JP", "apple", "りんご", " b", "a,b,c", false)]
    // A guess never sent is empty; no alternatives must not make it right.
    [InlineData("ja-JP", "apple", "りんご", "", "", false)]
    // Outside Japanese the alternatives are never consulted.
    [InlineData("en-US", "apple", "apple", "b", "a,b,c", false)]
    [InlineData("zh-TW", "apple", "apple-tw", "a", "a", false)]
    // With or without the reading both count in Japanese.
    [InlineData("ja-JP", "cat", "猫(ねこ)", "猫", "", true)]
    [InlineData("ja-JP", "cat", "猫", "猫(ねこ)", "", true)]
    [InlineData("ja-JP", "cat", "猫(ねこ)", "ねこ", "", false)]
    // A typed topic has no master entry to lean on.
    [InlineData("ja-JP", "", "りんご", "a", "a", false)]
    [InlineData("ja-JP", "", "りんご", "りんご", "a", true)]
    // An id this build does not know cannot match anything else.
    [InlineData("ja-JP", "dragon", "竜", "a", "a", false)]
    public void The_last_guess_is_judged_against_the_topic(string culture, string topicId, string topic, string answer, string otherAnswers, bool expected)
    {
        using var host = MasterScene.Start(Catalogue(otherAnswers), culture);
        var note = new GameNote { topicId = topicId, topic = topic, answerList = ["earlier guess", answer] };

        Assert.Equal(expected, note.isSuccess());
        Assert.Equal(expected, note.isSuccess(MasterScene.Manager));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Only_the_last_guess_counts()
    {
        using var host = MasterScene.Start(Catalogue(""));
        var note = new GameNote { topicId = "apple", topic = "apple", answerList = ["apple", "pear"] };

        Assert.False(note.isSuccess());
    }

    [Fact]
    public void A_note_without_guesses_has_not_come_through()
    {
        // A one-player game or a game cut short; no master data is needed to say so.
        using var host = new TestHost();
        host.LoadScene("Empty", s => s.CreateRoot("Nothing"));
        var note = new GameNote { topicId = "apple", topic = "apple" };

        Assert.False(note.isSuccess());
        Assert.Empty(host.Log.Errors);
    }
}

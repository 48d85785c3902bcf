/*
 * Tests ChatFilter.Mask, which hides the topics of a game's notes in a chat text. A note names its
 * topic either as typed text or by an id resolved through a lookup function, served here from a
 * small catalogue; an unknown id yields null and masks nothing. Replacements run one after another
 * on the same text, so their order shows in the result.
 */
using DoodleRelay.Game.Chat;
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Tests.Chat;

public sealed class ChatFilterTests
{
    /// <summary>
    /// Each entry holds a topic and its other answers. The doubled comma makes an empty answer,
    /// which must not mask anything.
    /// </summary>
    private static readonly Dictionary<string, MaskWords> Catalogue = new()
    {
        ["t-cat"] = new MaskWords("cat", "kitty,,kitten"),
        ["t-sun"] = new MaskWords("sun", "sunshine"),
        ["t-none"] = new MaskWords("", ""),
    };

    /// <summary>
    /// Matching ignores case and also hits inside longer words, so cattle becomes ***tle.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // typed topic, topic id, text sent, text published
        { "apple", "", "an apple, an apple", "an ***, an ***" },
        { "apple", "", "APPLE or Apple", "*** or ***" },
        { "", "t-cat", "kitty kitten cat", "*** *** ***" },
        { "", "t-cat", "a cattle ranch", "a ***tle ranch" },
        // Other answers without a comma are one word; the topic goes first, so its part of the word goes with it.
        { "", "t-sun", "sunshine and sun", "***shine and ***" },
        { "", "t-none", "nothing to hide", "nothing to hide" },
        { "", "t-unknown", "an unknown id masks nothing", "an unknown id masks nothing" },
        { "", "", "no topic at all", "no topic at all" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Topics_typed_or_from_the_catalogue_and_their_other_answers_are_masked(string topic, string topicId, string sent, string published)
    {
        var notes = new[] { new GameNote { topic = topic, topicId = topicId } };

        var masked = ChatFilter.Mask(sent, notes, id => Catalogue.GetValueOrDefault(id), ChatFilter.DefaultMask);

        Assert.Equal(published, masked);
    }

    [Fact]
    public void Every_notes_topic_is_masked_in_note_order_each_on_the_last_result()
    {
        var notes = new[]
        {
            new GameNote { topic = "sea horse" },
            new GameNote { topic = "horse" },
            new GameNote { topicId = "t-cat" },
        };

        // The first note turns "sea horse" into # before the second looks for "horse". In the
        // opposite order the text would begin with "a sea #".
        var masked = ChatFilter.Mask("a sea horse, a horse and a kitty", notes, id => Catalogue.GetValueOrDefault(id), "#");

        Assert.Equal("a #, a # and a #", masked);
    }
}

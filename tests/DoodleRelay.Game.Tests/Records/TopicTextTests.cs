/*
 * Checks that cleaning typed text drops inner line breaks without putting a space there, while
 * inner spaces stay.
 */
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Tests.Records;

public class TopicTextTests
{
    [Theory]
    [InlineData("  cat\r\n", "cat")]
    [InlineData("big\ncat", "bigcat")]
    [InlineData("\tpan cake ", "pan cake")]
    [InlineData("", "")]
    public void Typed_text_loses_outer_white_space_and_every_line_break(string typed, string cleaned) =>
        Assert.Equal(cleaned, TopicText.Clean(typed));
}

using DoodleRelay.Engine.Fonts;

namespace DoodleRelay.Engine.Tests;

public class LineBreakingTests
{
    [Fact]
    public void A_paragraph_that_starts_with_a_word_wider_than_the_line_is_split_too()
    {
        var m = new MonospaceTextMeasurer();

        // Each character is 10 wide at size 20, so 5 fit on a line of 50.
        var lines = m.BreakLines("abcdefghijkl mn", FontAsset.Default, false, 20, 50);

        Assert.Equal(["abcde", "fghij", "kl mn"], lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.True(l.Width <= 50));
    }

    [Theory]
    [InlineData("あああああ)", new[] { "ああああ", "あ)" })]
    [InlineData("ああああ(い)", new[] { "ああああ", "(い)" })]
    [InlineData("ああああ「い」", new[] { "ああああ", "「い」" })]
    [InlineData("あああああ。", new[] { "ああああ", "あ。" })]
    public void CJK_lines_neither_start_with_closing_punctuation_nor_end_with_an_opening_bracket(string text, string[] expected)
    {
        var m = new MonospaceTextMeasurer();

        // Wide characters are 20 across at size 20, so five fit on a line of 100.
        var lines = m.BreakLines(text, FontAsset.Default, false, 20, 100);

        Assert.Equal(expected, lines.Select(l => l.Text));
    }
}

/*
 * Checks the result screen's calculations as plain functions of numbers and notes, without a
 * scene. ResultPanel picks the verdict; ResultChain counts a note's entries, credits them to
 * players and lays them out in shifted rows scaled to the view.
 */
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Results;

namespace DoodleRelay.Game.Tests.Results;

/// <summary>The arithmetic behind the result screen: verdicts, who made which entry, the row steps and the fit.</summary>
public sealed class ResultChainTests
{
    /// <summary>
    /// The cases bracket the limits: 1 of 6 is OOPS but 1 of 5 NOT BAD, 3 of 4 is OK but 4 of 5
    /// GOOD!. PERFECT! allows no failure, and no notes at all count as OOPS.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "OK")]
    [InlineData(4, 1, "GOOD!")]
    [InlineData(1, 4, "NOT BAD")]
    [InlineData(1, 2, "NOT BAD")]
    [InlineData(0, 2, "OOPS")]
    [InlineData(2, 0, "PERFECT!")]
    [InlineData(0, 0, "OOPS")]
    [InlineData(1, 1, "OK")]
    [InlineData(1, 5, "OOPS")]
    [InlineData(99, 1, "GOOD!")]
    public void The_verdict_follows_the_share_of_notes_that_came_back_right(int success, int fail, string verdict) =>
        Assert.Equal(verdict, ResultPanel.choiceComment(success, fail));

    /// <summary>
    /// Entry 0 is the topic, credited to the owner; entry n goes to the holder in turn n. With four
    /// online players and owner 2, turns 1 to 4 give 2, 1, 0 and, wrapped, 3.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.Online, 2, 4, 5, new[] { 2, 2, 1, 0, 3 })]
    [InlineData(PlayMode.Private, 0, 3, 4, new[] { 0, 0, 2, 1 })]
    [InlineData(PlayMode.Device, 0, 3, 4, new[] { 0, 0, 1, 2 })]
    [InlineData(PlayMode.Device, 0, 4, 5, new[] { 0, 0, 1, 2, 3 })]
    [InlineData(PlayMode.Tutorial, 1, 2, 3, new[] { 1, 1, 0 })]
    public void Each_entry_is_credited_to_the_player_who_held_the_note(PlayMode mode, int owner, int players, int pages, int[] expected) =>
        Assert.Equal(expected, ResultChain.CreditedIndexes(mode, owner, players, pages));

    /// <summary>
    /// Rows lie 80 apart and centred: the first of four is at (0 - 1.5) * 80 = -120.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -40f, 40f })]
    [InlineData(3, new[] { -80f, 0f, 80f })]
    [InlineData(4, new[] { -120f, -40f, 40f, 120f })]
    public void Rows_step_to_the_right_around_the_middle(int rows, float[] shifts) =>
        Assert.Equal(shifts, Enumerable.Range(0, rows).Select(r => ResultChain.RowPaddingShift(r, rows)));

    /// <summary>
    /// A started row counts in full, so 13 entries need 4 rows.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    [InlineData(13, 4)]
    public void Entries_fill_rows_of_four(int pages, int rows) => Assert.Equal(rows, ResultChain.RowCount(pages));

    [Fact]
    public void A_note_has_its_topic_and_one_entry_per_turn()
    {
        var note = new GameNote { topic = "cat", answerList = ["dog", "cat"], imageList = [new(4, 4), new(4, 4)] };
        // One topic, two drawings and two guesses make 5; an empty note still has its topic entry.
        Assert.Equal(5, ResultChain.getPageCount(note));
        Assert.Equal(1, ResultChain.getPageCount(new GameNote()));
    }

    /// <summary>
    /// The scale is view / content, capped at 1. A view of height 0 gives 1, so the chain does not
    /// shrink to nothing.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 1)]
    [InlineData(500, 500, 1)]
    [InlineData(500, 1000, 0.5)]
    [InlineData(0, 1000, 1)]
    public void Only_a_chain_taller_than_its_view_is_shrunk(float view, float content, float scale) =>
        Assert.Equal(scale, ResultChain.FitScale(view, content), 3);
}

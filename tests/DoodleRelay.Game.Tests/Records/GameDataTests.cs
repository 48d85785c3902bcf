/*
 * Checks how GameData looks up a note by its owner's playerId: the index search answers -1 for an
 * unknown owner, while GetNote throws.
 */
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Tests.Records;

public class GameDataTests
{
    private static readonly GameNote First = new() { playerId = 3 };
    private static readonly GameNote Second = new() { playerId = 8 };
    /// <summary>
    /// Has the same owner as First, so a search that ran on to the last match would return index 2
    /// instead of 0.
    /// </summary>
    private static readonly GameNote Again = new() { playerId = 3 };

    [Theory]
    [InlineData(3, 0)]
    [InlineData(8, 1)]
    [InlineData(99, -1)]
    public void GetNoteIndex_finds_the_first_note_of_an_owner(int playerId, int expected)
    {
        var data = new GameData { noteList = [First, Second, Again] };

        Assert.Equal(expected, data.GetNoteIndex(playerId));
    }

    [Fact]
    public void GetNote_finds_the_owners_note_and_an_unknown_owner_throws()
    {
        var data = new GameData { noteList = [First, Second, Again] };

        Assert.Same(Second, data.GetNote(8));
        Assert.Same(First, data.GetNote(3));
        Assert.Throws<KeyNotFoundException>(() => data.GetNote(99));
    }
}

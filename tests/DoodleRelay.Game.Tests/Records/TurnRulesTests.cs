/*
 * Pins who holds which note in each turn, and which drawing or guess belongs to a turn. GetNowNote
 * goes from player to note and GetNowPlayerId from note to player, and several tests run one
 * against the other as inverses. Online, Private and Tutorial play pass every player's note around
 * a ring, while Device play passes a single note down the list. Turns count from one: odd turns
 * draw and even turns guess.
 */
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Records;
using PlayerInfo = DoodleRelay.Game.Records.GameRoomInfo.PlayerInfo;

namespace DoodleRelay.Game.Tests.Records;

public class TurnRulesTests
{
    // Ids unlike indices, so a mix-up between the two shows.
    private static List<PlayerInfo> Players(int count) => [.. Enumerable.Range(0, count).Select(i => new PlayerInfo(10 * (i + 1), $"P{i}"))];

    /// <summary>
    /// One note per player in the players' order, so note i belongs to player i.
    /// </summary>
    private static List<GameNote> NotesOf(List<PlayerInfo> players) => [.. players.Select(p => new GameNote { playerId = p.playerId })];

    /// <summary>
    /// The holder's index is the owner's index minus (turn - 1), wrapped around the player count.
    /// In turn 2 the note of player 20, index 1, is at index 0, which is player 10.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 10)]
    [InlineData(1, 30, 30)]
    [InlineData(2, 10, 20)]
    [InlineData(2, 20, 30)]
    [InlineData(2, 30, 10)]
    [InlineData(3, 10, 30)]
    [InlineData(3, 20, 10)]
    public void Three_players_online_pass_each_note_to_the_previous_player(int turn, int playerId, int heldNoteOwner)
    {
        var players = Players(3);
        var notes = NotesOf(players);

        var held = TurnRules.GetNowNote(players, notes, PlayMode.Online, playerId, turn);

        Assert.Equal(heldNoteOwner, held.playerId);
        // The absurd nowTurn of 99 shows that an explicit turn is used and the current one
        // ignored.
        Assert.Equal(playerId, TurnRules.GetNowPlayerId(players, PlayMode.Online, held, turn, nowTurn: 99));
    }

    [Fact]
    public void At_turn_two_player_zeros_note_is_with_the_last_player()
    {
        var players = Players(3);
        var notes = NotesOf(players);

        // Owner index 0 minus one step is -1, which has to wrap to index 2, player 30.
        Assert.Equal(30, TurnRules.GetNowPlayerId(players, PlayMode.Online, notes[0], 2, nowTurn: 1));
        // A negative turn asks about the current one.
        Assert.Equal(30, TurnRules.GetNowPlayerId(players, PlayMode.Online, notes[0], -1, nowTurn: 2));
    }

    [Theory]
    [InlineData(PlayMode.Online)]
    [InlineData(PlayMode.Private)]
    [InlineData(PlayMode.Tutorial)]
    public void Over_a_game_every_note_visits_every_player_once(PlayMode mode)
    {
        for (var count = 1; count <= 6; count++)
        {
            var players = Players(count);
            var notes = NotesOf(players);
            foreach (var note in notes)
            {
                var holders = Enumerable.Range(1, count).Select(t => TurnRules.GetNowPlayerId(players, mode, note, t, 1));
                // Sorting both sides checks that each player appears exactly once, whatever the
                // order of the visits.
                Assert.Equal(players.Select(p => p.playerId).Order(), holders.Order());
            }
            for (var turn = 1; turn <= count; turn++)
            {
                // In each turn the notes are spread one to a player.
                var held = players.Select(p => TurnRules.GetNowNote(players, notes, mode, p.playerId, turn));
                Assert.Equal(notes.Count, held.Distinct().Count());
            }
        }
    }

    [Theory]
    [InlineData(PlayMode.Online)]
    [InlineData(PlayMode.Device)]
    public void The_holder_of_a_note_holds_that_note(PlayMode mode)
    {
        for (var count = 1; count <= 5; count++)
        {
            var players = Players(count);
            // Device play has only the first player's note; the ring modes need one for each
            // player.
            var notes = mode == PlayMode.Device ? [new GameNote { playerId = players[0].playerId }] : NotesOf(players);
            for (var turn = 1; turn <= count; turn++)
            {
                foreach (var note in notes)
                {
                    var holder = TurnRules.GetNowPlayerId(players, mode, note, turn, 1);
                    // Same rather than Equal: the very note object must come back, not one that
                    // looks like it.
                    Assert.Same(note, TurnRules.GetNowNote(players, notes, mode, holder, turn));
                }
            }
        }
    }

    [Fact]
    public void With_two_players_both_directions_give_the_same_holder()
    {
        for (var owner = 0; owner < 2; owner++)
        {
            for (var turn = 1; turn <= 2; turn++)
            {
                // Steps forward where the rule steps back. Modulo 2 the two meet: owner 0 in turn
                // 2 gives 1 either way.
                var forward = (owner + turn - 1) % 2;
                Assert.Equal(forward, TurnRules.GetHolderIndex(PlayMode.Online, owner, turn, 2));
            }
        }
    }

    [Fact]
    public void Device_play_hands_the_single_note_down_the_list()
    {
        var players = Players(4);
        var note = new GameNote { playerId = 10 };
        List<GameNote> notes = [note];

        var holders = Enumerable.Range(1, 4).Select(t => TurnRules.GetNowPlayerId(players, PlayMode.Device, note, t, 1));

        Assert.Equal([10, 20, 30, 40], holders);
        // In Device play the player asked about makes no difference: in turn 3 all four get the
        // single note, though only player 30 is its holder.
        Assert.All(players, p => Assert.Same(note, TurnRules.GetNowNote(players, notes, PlayMode.Device, p.playerId, 3)));
    }

    [Fact]
    public void An_unknown_player_has_index_zero_and_a_repeated_id_its_first_index()
    {
        List<PlayerInfo> players = [new(5, "a"), new(7, "b"), new(7, "c")];

        // Zero is also the first player's index, so a result of zero does not by itself tell that
        // the id was found.
        Assert.Equal(0, TurnRules.GetPlayerIndex(players, 42));
        Assert.Equal(1, TurnRules.GetPlayerIndex(players, 7));
    }

    /// <summary>
    /// Odd turn t maps to image (t - 1) / 2, so turn 5 gives index 2. Turn 7 would need index 3,
    /// past the end, and gives null, as do even, zero and negative turns.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 2)]
    [InlineData(7, -1)]
    [InlineData(2, -1)]
    [InlineData(0, -1)]
    [InlineData(-1, -1)]
    public void A_drawing_turn_gives_its_image(int turn, int expectedIndex)
    {
        // The images are alike in size and content, so only the reference check below can tell
        // them apart.
        var note = new GameNote { imageList = [new RgbaImage(1, 1), new RgbaImage(1, 1), new RgbaImage(1, 1)] };

        var image = TurnRules.GetDrawingTexture(note, turn);

        Assert.Same(expectedIndex < 0 ? null : note.imageList[expectedIndex], image);
    }

    /// <summary>
    /// Even turn t maps to guess t / 2 - 1, so turn 4 gives index 1. Turn 6 is past the end; it and
    /// the odd, zero and negative turns give null.
    /// </summary>
    [Theory]
    [InlineData(2, "first")]
    [InlineData(4, "second")]
    [InlineData(6, null)]
    [InlineData(3, null)]
    [InlineData(1, null)]
    [InlineData(0, null)]
    [InlineData(-2, null)]
    public void An_answer_turn_gives_its_guess(int turn, string? expected)
    {
        var note = new GameNote { answerList = ["first", "second"] };

        Assert.Equal(expected, TurnRules.GetAnswer(note, turn));
    }
}

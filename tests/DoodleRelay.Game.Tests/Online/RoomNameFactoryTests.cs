/*
 * Checks how the static RoomNameFactory draws and keeps names by the length and alphabet in
 * GameConst, which the constructor places in a scene and each test adjusts.
 */
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Online;

public sealed class RoomNameFactoryTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly GameConst consts;

    public RoomNameFactoryTests()
    {
        GameConst? made = null;
        host.LoadScene("Names", s => made = s.CreateRoot("Consts").AddComponent<GameConst>());
        consts = made!;
        // A fixed seed makes the draws the same on each run.
        RoomNameFactory.Random = new Random(7);
        // The factory keeps its name between tests. Creating one of length zero empties it, so the
        // next Pick(false) has to draw, now with five characters.
        consts.RoomNameLength = 0;
        RoomNameFactory.create();
        consts.RoomNameLength = 5;
    }

    public void Dispose()
    {
        // Puts the shared generator back, so that the seed doesn't carry over into other tests.
        RoomNameFactory.Random = Random.Shared;
        host.Dispose();
    }

    [Fact]
    public void The_first_pick_draws_a_name_later_picks_keep_it_and_asking_for_a_new_one_replaces_it()
    {
        var first = RoomNameFactory.Pick(false);
        var again = RoomNameFactory.Pick(false);
        var fresh = RoomNameFactory.Pick(true);

        Assert.Equal(5, first.Length);
        Assert.Equal(first, again);
        Assert.NotEqual(first, fresh);
        Assert.Equal(fresh, RoomNameFactory.Pick(false));
        Assert.All(first + fresh, c => Assert.Contains(c, consts.RoomNameChars));
    }

    [Fact]
    public void A_length_of_zero_makes_an_empty_name_and_the_next_pick_draws_again()
    {
        consts.RoomNameLength = 0;
        Assert.Equal("", RoomNameFactory.Pick(true));

        consts.RoomNameLength = 3;
        Assert.Equal(3, RoomNameFactory.Pick(false).Length);
    }

    [Fact]
    public void Every_character_of_the_alphabet_can_be_drawn_and_nothing_else()
    {
        consts.RoomNameChars = "AZ9";
        consts.RoomNameLength = 300;

        // With 300 draws from three characters, one that never turns up would point to a wrong
        // range.
        var name = RoomNameFactory.Pick(true);

        Assert.Equal(["9", "A", "Z"], name.Distinct().Order().Select(c => c.ToString()));
    }
}

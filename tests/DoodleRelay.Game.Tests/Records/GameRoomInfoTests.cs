/*
 * Checks how GameRoomInfo finds players by number and replaces their entries, with a lookup cache
 * that has to follow the list.
 */
using DoodleRelay.Game.Records;
using PlayerInfo = DoodleRelay.Game.Records.GameRoomInfo.PlayerInfo;

namespace DoodleRelay.Game.Tests.Records;

public class GameRoomInfoTests
{
    [Fact]
    public void GetPlayerInfo_finds_listed_players_and_refuses_others()
    {
        var room = new GameRoomInfo { playerList = [new PlayerInfo(1, "a"), new PlayerInfo(2, "b")] };

        Assert.Same(room.playerList[1], room.GetPlayerInfo(2));
        Assert.Throws<KeyNotFoundException>(() => room.GetPlayerInfo(3));
    }

    [Fact]
    public void A_player_listed_twice_is_reported()
    {
        // The names differ, so it is the repeated number alone that makes the lookup fail.
        var room = new GameRoomInfo { playerList = [new PlayerInfo(1, "a"), new PlayerInfo(1, "b")] };

        var e = Assert.Throws<InvalidOperationException>(() => room.GetPlayerInfo(1));
        Assert.Contains("1", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UpdatePlayerList_replaces_matching_entries_in_place_and_refreshes_the_cache()
    {
        var room = new GameRoomInfo { playerList = [new PlayerInfo(1, "a"), new PlayerInfo(2, "b"), new PlayerInfo(3, "c")] };
        // Fills the cache with the old entry for 2. If the update didn't refresh it, the lookup
        // below would still return that one.
        room.GetPlayerInfo(2);
        var leaving = new PlayerInfo(2, "b", isOffline: true);

        // Number 9 isn't in the room, so it must be ignored and not added, while 2 keeps its
        // position.
        room.UpdatePlayerList([new PlayerInfo(9, "stranger"), leaving]);

        Assert.Equal([1, 2, 3], room.playerList.Select(p => p.playerId));
        Assert.Same(leaving, room.playerList[1]);
        Assert.Same(leaving, room.GetPlayerInfo(2));
        Assert.Throws<KeyNotFoundException>(() => room.GetPlayerInfo(9));
    }
}

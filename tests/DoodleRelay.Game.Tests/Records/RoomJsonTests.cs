/*
 * Pins the JSON text of the room, player and chat records, and how forgiving their readers are.
 * Most tests turn a record into text or text into a record through ToJson, FromJson or
 * TryFromJson, then compare whole strings, so a renamed, reordered or extra member fails. The
 * readers fill missing or null members with starting values and skip unknown ones, but a value of
 * the wrong kind is refused with an error that names the record.
 */
using DoodleRelay.Game.Records;
using PlayerInfo = DoodleRelay.Game.Records.GameRoomInfo.PlayerInfo;

namespace DoodleRelay.Game.Tests.Records;

public class RoomJsonTests
{
    /// <summary>
    /// Must stay in step with Room(): the text and the object describe the same room, with playMode
    /// 3 standing for PlayMode.Private. The escaped quotes and the unescaped Japanese name pin how
    /// strings are written.
    /// </summary>
    private const string RoomText =
        """{"roomName":"AB12C","isPrepareOk":true,"playMode":3,"playerNum":3,"nowTurn":2,"playerList":[{"playerId":1,"nickname":"Ann \"A\"","isOffline":false},{"playerId":4,"nickname":"はなこ","isOffline":true}]}""";

    private static GameRoomInfo Room() => new()
    {
        roomName = "AB12C",
        isPrepareOk = true,
        playMode = PlayMode.Private,
        playerNum = 3,
        nowTurn = 2,
        playerList = [new PlayerInfo(1, "Ann \"A\""), new PlayerInfo(4, "はなこ", isOffline: true)],
    };

    [Fact]
    public void Room_info_is_written_compact_in_field_order_without_its_cache()
    {
        var room = Room();
        // Looks a player up first, so that anything the room remembers from a lookup would show up
        // in the text compared below.
        room.GetPlayerInfo(1);

        Assert.Equal(RoomText, room.ToJson());
    }

    [Fact]
    public void Room_info_reads_back_what_was_written()
    {
        var read = GameRoomInfo.FromJson(Room().ToJson());

        // Comparing the text again covers every written member at once; the asserts after it check
        // that the values are usable, not merely preserved.
        Assert.Equal(RoomText, read.ToJson());
        Assert.Equal(PlayMode.Private, read.playMode);
        Assert.Equal("はなこ", read.GetPlayerInfo(4).nickname);
        Assert.True(read.GetPlayerInfo(4).isOffline);
    }

    [Fact]
    public void An_empty_object_is_a_room_info_at_its_starting_values()
    {
        var read = GameRoomInfo.FromJson("{}");

        Assert.Equal("""{"roomName":"","isPrepareOk":false,"playMode":0,"playerNum":0,"nowTurn":0,"playerList":[]}""", read.ToJson());
    }

    [Fact]
    public void Missing_members_keep_starting_values_and_unknown_members_are_ignored()
    {
        // One text mixes the tolerated oddities: an unknown nested object, an unknown member
        // inside a player, members out of order, and null for strings at both levels. The nulls
        // must come back as empty strings.
        var read = GameRoomInfo.FromJson(
            """{"nowTurn":3,"future":{"x":[1,2]},"roomName":null,"playerList":[{"playerId":5,"rank":9},{"nickname":null,"playerId":6}]}""");

        Assert.Equal(3, read.nowTurn);
        Assert.Equal("", read.roomName);
        Assert.False(read.isPrepareOk);
        Assert.Equal([5, 6], read.playerList.Select(p => p.playerId));
        Assert.All(read.playerList, p => Assert.Equal("", p.nickname));
    }

    /// <summary>
    /// The cases run from broken text, through valid JSON of the wrong shape, to single members of
    /// the wrong kind. A fraction is not cut down to a whole turn, a number is not taken for a
    /// flag, and a null player spoils the whole list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"roomInfo\"")]
    [InlineData("{\"nowTurn\":\"two\"}")]
    [InlineData("{\"nowTurn\":1.5}")]
    [InlineData("{\"playerList\":{}}")]
    [InlineData("{\"playerList\":[null]}")]
    [InlineData("{\"isPrepareOk\":1}")]
    public void Text_that_is_not_a_room_info_gives_a_clear_error(string text)
    {
        var e = Assert.Throws<FormatException>(() => GameRoomInfo.FromJson(text));
        Assert.Contains("GameRoomInfo", e.Message, StringComparison.Ordinal);

        // Both entry points must agree: where FromJson throws, TryFromJson returns false, hands
        // out null and reports the same message.
        Assert.False(GameRoomInfo.TryFromJson(text, out var info, out var error));
        Assert.Null(info);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Room_player_is_written_compact_in_field_order_and_reads_back()
    {
        // 1104.5 has an exact float value and 621 is whole, so the expected text has no rounding
        // digits and no trailing ".0".
        var player = new GameRoomPlayer("Bo") { playerId = 2, isPrepareOk = true, againCount = 1, endedTurn = 3, screenWidth = 621, screenHeight = 1104.5f };
        const string text = """{"playerId":2,"isPrepareOk":true,"againCount":1,"nickname":"Bo","endedTurn":3,"screenWidth":621,"screenHeight":1104.5}""";

        Assert.Equal(text, player.ToJson());
        Assert.Equal(text, GameRoomPlayer.FromJson(text).ToJson());
    }

    [Theory]
    [InlineData("{}", "")]
    [InlineData("""{"nickname":null,"screenWidth":10}""", "")]
    [InlineData("""{"endedTurn":4,"nickname":"Cy","team":"red"}""", "Cy")]
    public void Room_player_reads_missing_members_as_starting_values(string text, string nickname)
    {
        var player = GameRoomPlayer.FromJson(text);

        Assert.Equal(nickname, player.nickname);
        // Checks just the members that none of the cases set; screenWidth and endedTurn do appear
        // in some of them.
        Assert.Equal(0, player.playerId);
        Assert.False(player.isPrepareOk);
        Assert.Equal(0, player.againCount);
    }

    [Theory]
    [InlineData("{\"screenWidth\":\"wide\"}")]
    [InlineData("{\"nickname\":7}")]
    [InlineData("not json")]
    public void Text_that_is_not_a_room_player_gives_a_clear_error(string text)
    {
        Assert.False(GameRoomPlayer.TryFromJson(text, out var player, out var error));
        Assert.Null(player);
        Assert.Contains("GameRoomPlayer", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the raw string, \n is a backslash and a letter, while the msg argument holds a real line
    /// feed. The last case therefore checks that control characters are escaped and Japanese
    /// letters are not.
    /// </summary>
    [Theory]
    [InlineData(3, "hi \"all\"", """{"identifer":3,"msg":"hi \"all\""}""")]
    [InlineData(0, "", """{"identifer":0,"msg":""}""")]
    [InlineData(12, "こんにちは\n", """{"identifer":12,"msg":"こんにちは\n"}""")]
    public void Chat_messages_round_trip_in_their_wire_form(int identifer, string msg, string text)
    {
        Assert.Equal(text, new ChatMessage(identifer, msg).ToJson());
        var read = ChatMessage.FromJson(text);
        Assert.Equal((identifer, msg), (read.identifer, read.msg));
    }

    [Theory]
    [InlineData("{}", 0, "")]
    [InlineData("""{"identifer":5,"from":"x"}""", 5, "")]
    public void Chat_messages_read_missing_members_as_starting_values(string text, int identifer, string msg)
    {
        var read = ChatMessage.FromJson(text);

        Assert.Equal((identifer, msg), (read.identifer, read.msg));
    }

    /// <summary>
    /// Null text is refused like malformed text, without an exception.
    /// </summary>
    [Theory]
    [InlineData("hello")]
    [InlineData("{\"identifer\":\"me\"}")]
    [InlineData(null)]
    public void Text_that_is_not_a_chat_message_is_refused(string? text)
    {
        Assert.False(ChatMessage.TryFromJson(text, out var message, out var error));
        Assert.Null(message);
        Assert.Contains("ChatMessage", error, StringComparison.Ordinal);
    }
}

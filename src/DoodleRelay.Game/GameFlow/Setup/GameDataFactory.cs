using System.Globalization;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;

namespace DoodleRelay.Game.GameFlow.Setup;

/// <summary>Games prepared on this device: the tutorial and pass-and-play.</summary>
public static class GameDataFactory
{
    public const string TutorialMyName = "MY";
    public const string TutorialTopicMine = "apple";
    public const string TutorialTopicOther = "cat";

    /// <summary>Two players, the local "MY" and the game itself; the local player draws an apple and guesses a cat.</summary>
    public static SceneData MakeTutorialData()
    {
        var master = MasterManager.Instance ?? throw new InvalidOperationException("Master data is needed to build the tutorial");
        var me = new GameRoomPlayer(TutorialMyName) { playerId = 1 };
        var other = new GameRoomPlayer(master.GetText("app_name")) { playerId = 2 };
        var players = new List<GameRoomPlayer> { me, other };
        var notes = new List<GameNote>
        {
            NoteOf(me.playerId, master, master.GetTopic(TutorialTopicMine)),
            NoteOf(other.playerId, master, master.GetTopic(TutorialTopicOther)),
        };
        return new SceneData(RoomOf(PlayMode.Tutorial, players), players, me, new GameData { noteList = notes });
    }

    /// <summary>A pass-and-play game: player 1 carries the saved name, one note with a random topic the options allow.</summary>
    public static SceneData MakeGameInfo(int playerNum, Random random, GameOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfLessThan(playerNum, 1);
        var master = MasterManager.Instance ?? throw new InvalidOperationException("Master data is needed to build a game");
        var players = new List<GameRoomPlayer>();
        for (var i = 1; i <= playerNum; i++)
        {
            var name = i == 1 ? DataManager.Instance!.GetUser().name : string.Format(CultureInfo.InvariantCulture, "Player{0}", i);
            players.Add(new GameRoomPlayer(name) { playerId = i });
        }
        var room = RoomOf(PlayMode.Device, players);
        room.options = options?.Copy();
        var note = new TopicDraw(master, room.options).NoteFor(1, random);
        return new SceneData(room, players, players[0], new GameData { noteList = [note] });
    }

    /// <summary>
    /// The notes of an online replay: one per listed player, in the room info's order (the turn
    /// rules pass note i from player i), each with a topic of its own picked at random as the
    /// room's options allow.
    /// </summary>
    public static GameData MakeReplayData(GameRoomInfo roomInfo, Random random)
    {
        ArgumentNullException.ThrowIfNull(roomInfo);
        ArgumentNullException.ThrowIfNull(random);
        var master = MasterManager.Instance ?? throw new InvalidOperationException("Master data is needed to build a game");
        var topics = new TopicDraw(master, roomInfo.options);
        var notes = roomInfo.playerList.Select(p => topics.NoteFor(p.playerId, random)).ToList();
        return new GameData { noteList = notes };
    }

    private static GameNote NoteOf(int owner, MasterManager master, TopicMaster topic) =>
        new() { playerId = owner, topicId = topic.id, topic = master.GetTextTopic(topic, false) };

    private static GameRoomInfo RoomOf(PlayMode mode, List<GameRoomPlayer> players) => new()
    {
        playMode = mode,
        playerNum = players.Count,
        nowTurn = 1,
        playerList = players.Select(p => new GameRoomInfo.PlayerInfo(p.playerId, p.nickname, false)).ToList(),
    };
}

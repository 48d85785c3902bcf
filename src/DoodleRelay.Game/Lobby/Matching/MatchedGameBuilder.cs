using DoodleRelay.Game.Content;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Lobby.Matching;

/// <summary>
/// The data a matched online game opens with: one note per player with a topic drawn for it, and
/// the scene data of a game just started or of one a returning player takes his seat back in.
/// </summary>
public static class MatchedGameBuilder
{
    /// <summary>A note for every player in order; online and private games draw each a topic as the host's options allow, other modes leave them blank.</summary>
    public static GameData Notes(GameRoomInfo roomInfo, IEnumerable<GameRoomPlayer> players, MasterManager? master, Random random)
    {
        ArgumentNullException.ThrowIfNull(roomInfo);
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(random);
        var data = new GameData();
        var online = roomInfo.playMode is PlayMode.Online or PlayMode.Private;
        if (online && master is null)
        {
            throw new InvalidOperationException("Master data is needed to draw the topics of an online game");
        }
        var topics = online ? new TopicDraw(master!, roomInfo.options) : null;
        foreach (var p in players)
        {
            data.noteList.Add(topics?.NoteFor(p.playerId, random) ?? new GameNote { playerId = p.playerId });
        }
        return data;
    }

    /// <summary>The game of a full, prepared room: this player's own record, or the one he came with when the list lost it.</summary>
    public static SceneData Started(GameRoomInfo roomInfo, List<GameRoomPlayer> players, GameRoomPlayer me, GameData notes)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(me);
        return new SceneData(roomInfo, players, players.Find(p => p.playerId == me.playerId) ?? me, notes);
    }

    /// <summary>
    /// The players of a running game as a returning player finds them: the fixed list in order,
    /// his own record, the others' present records and a stand-in for those away; null when the
    /// room's game is not running or does not list him.
    /// </summary>
    public static List<GameRoomPlayer>? RejoinedPlayers(GameRoomInfo? info, GameRoomPlayer? me, IReadOnlyList<GameRoomPlayer> present)
    {
        ArgumentNullException.ThrowIfNull(present);
        if (info is not { isPrepareOk: true } || me is null || info.playerList.Find(p => p.playerId == me.playerId) is null)
        {
            return null;
        }
        return [.. info.playerList.Select(p => p.playerId == me.playerId ? me
            : present.FirstOrDefault(r => r.playerId == p.playerId) ?? new GameRoomPlayer(p.nickname) { playerId = p.playerId })];
    }

    /// <summary>The game a returning player takes his seat back in; his own note keeps the topic his ticket kept.</summary>
    public static SceneData Rejoined(GameRoomInfo info, List<GameRoomPlayer> players, GameRoomPlayer me, GameData notes, RejoinTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(ticket);
        ArgumentNullException.ThrowIfNull(me);
        if (ticket.topic.Length > 0 && notes.noteList.Find(n => n.playerId == me.playerId) is { } mine)
        {
            mine.topicId = ticket.topicId;
            mine.topic = ticket.topic;
        }
        return new SceneData(info, players, me, notes) { isRejoin = true };
    }
}

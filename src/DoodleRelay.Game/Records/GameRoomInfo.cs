using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;

namespace DoodleRelay.Game.Records;

/// <summary>
/// The shared state of a room, kept as the room property "roomInfo". Only the master client
/// writes it; readers always build a fresh record from the text.
/// </summary>
public sealed class GameRoomInfo
{
    /// <summary>One player of the game as the room info lists him.</summary>
    public sealed class PlayerInfo
    {
        public int playerId;
        public string nickname = "";
        public bool isOffline;

        public PlayerInfo()
        {
        }

        public PlayerInfo(int playerId, string nickname, bool isOffline = false)
        {
            this.playerId = playerId;
            this.nickname = nickname;
            this.isOffline = isOffline;
        }
    }

    public string roomName = "";
    public bool isPrepareOk;
    public PlayMode playMode;
    public int playerNum;
    public int nowTurn;
    public List<PlayerInfo> playerList = [];

    /// <summary>
    /// The host's pace and topics, written by the master with the rest; none (random rooms, older
    /// games) leaves the text as it always was and plays quick over every topic.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public GameOptions? options;

    /// <summary>
    /// The numbers of the players the master put out while the room waited: they count no more,
    /// and a new one sends everybody back to waiting. None leaves the text as it always was.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<int>? putOut;
    private readonly Dictionary<int, PlayerInfo> playerCacheMap = [];

    /// <summary>The options the game plays with; the quick default when the room has none. Read, never changed.</summary>
    public GameOptions GetOptions() => options ?? GameOptions.Quick;

    /// <summary>The listed player of that id; an id that is not listed (or listed twice) is a programming error and throws.</summary>
    public PlayerInfo GetPlayerInfo(int playerId)
    {
        if (playerCacheMap.Count == 0)
        {
            foreach (var player in playerList)
            {
                if (!playerCacheMap.TryAdd(player.playerId, player))
                {
                    playerCacheMap.Clear();
                    throw new InvalidOperationException($"Player id {player.playerId} is listed twice in room {roomName}.");
                }
            }
        }
        return playerCacheMap.TryGetValue(playerId, out var info)
            ? info
            : throw new KeyNotFoundException($"Player id {playerId} is not listed in room {roomName}.");
    }

    /// <summary>Replaces listed players by the given entries of the same id; the list keeps its order and length.</summary>
    public void UpdatePlayerList(IEnumerable<PlayerInfo> playerList)
    {
        ArgumentNullException.ThrowIfNull(playerList);
        foreach (var given in playerList)
        {
            var index = this.playerList.FindIndex(p => p.playerId == given.playerId);
            if (index >= 0)
            {
                this.playerList[index] = given;
            }
        }
        playerCacheMap.Clear();
    }

    public string ToJson() => RoomJson.Write(this);

    /// <summary>Reads a room info text; text that is not one throws a <see cref="FormatException"/>.</summary>
    public static GameRoomInfo FromJson(string text)
    {
        var info = RoomJson.Read<GameRoomInfo>(text);
        info.roomName ??= "";
        info.playerList ??= [];
        for (var i = 0; i < info.playerList.Count; i++)
        {
            var player = info.playerList[i] ?? throw new FormatException($"Text is not a GameRoomInfo: playerList[{i}] is null.");
            player.nickname ??= "";
        }
        if (info.options is { } options)
        {
            options.pace = options.KnownPace();
            options.topicCategories = [.. (options.topicCategories ?? []).Where(c => !string.IsNullOrEmpty(c))];
            // Another client's topics keep to the same rules as ours, whatever it sent.
            options.ownTopics = GameOptions.CleanTopics(options.ownTopics ?? []);
        }
        if (info.putOut is { Count: > MaxPutOut } many)
        {
            info.putOut = [.. many.Take(MaxPutOut)];
        }
        return info;
    }

    /// <summary>More than a room's worth of players put out is kept to this many.</summary>
    public const int MaxPutOut = 64;

    /// <summary>Whether the master put that player out of the waiting room.</summary>
    public bool IsPutOut(int playerId) => putOut?.Contains(playerId) == true;

    public static bool TryFromJson(string? text, [NotNullWhen(true)] out GameRoomInfo? info, out string error) =>
        RoomJson.TryRead(text, FromJson, out info, out error);
}

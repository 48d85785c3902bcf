using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.GameFlow.Room;

/// <summary>
/// A room's shared records kept as the service keeps them, as text: the room info and one record
/// per player, read back fresh each time so that no reader holds on to another's copy.
/// </summary>
public sealed class RoomRecords
{
    private readonly SortedDictionary<int, string> playerTexts = [];
    private string roomText = "{}";

    public GameRoomInfo Room
    {
        get => GameRoomInfo.FromJson(roomText);
        set => roomText = (value ?? throw new ArgumentNullException(nameof(value))).ToJson();
    }

    public bool HasPlayer(int playerId) => playerTexts.ContainsKey(playerId);

    /// <summary>Puts a prepared game's room and players in, as matching leaves them.</summary>
    public void Seat(SceneData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Room = data.roomInfo;
        playerTexts.Clear();
        foreach (var p in data.roomPlayerList)
        {
            Write(p);
        }
    }

    public void Write(GameRoomPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        playerTexts[player.playerId] = player.ToJson();
    }

    public bool Remove(int playerId) => playerTexts.Remove(playerId);

    /// <summary>A player's record; readers always get the player's number in the room, whatever the text says.</summary>
    public GameRoomPlayer? Read(int playerId)
    {
        if (!playerTexts.TryGetValue(playerId, out var text))
        {
            return null;
        }
        var player = GameRoomPlayer.FromJson(text);
        player.playerId = playerId;
        return player;
    }

    /// <summary>Every player's record, highest number first, as the room lists them.</summary>
    public List<GameRoomPlayer> Players() => playerTexts.Keys.Reverse().Select(id => Read(id)!).ToList();
}

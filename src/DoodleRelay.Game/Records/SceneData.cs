
namespace DoodleRelay.Game.Records;

/// <summary>
/// A prepared game handed from the lobby (or a replay) to the game scene. The records are
/// shared, not copied.
/// </summary>
public sealed class SceneData
{
    public GameRoomInfo roomInfo;
    public List<GameRoomPlayer> roomPlayerList;

    /// <summary>The local player; one of <see cref="roomPlayerList"/>.</summary>
    public GameRoomPlayer myRoomPlayer;
    public GameData gameData;

    /// <summary>A seat taken back in a running game: the screen opens in the room's turn, not at the introduction.</summary>
    public bool isRejoin;

    public SceneData(GameRoomInfo roomInfo, List<GameRoomPlayer> roomPlayerList, GameRoomPlayer myRoomPlayer, GameData gameData)
    {
        this.roomInfo = roomInfo;
        this.roomPlayerList = roomPlayerList;
        this.myRoomPlayer = myRoomPlayer;
        this.gameData = gameData;
    }
}

using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Protocol;
using R3;

namespace DoodleRelay.Game.GameFlow.Room;

/// <summary>
/// What a game asks of the room it is played in: the room's three events, the remote calls
/// addressed to the game controller, and the shared records. The room adapter offers it; device
/// and tutorial games have no room.
/// </summary>
public interface IGameRoom
{
    /// <summary>A fresh room info, or nothing when the client is no longer in a room.</summary>
    Observable<GameRoomInfo?> OnRoomPropsChange { get; }

    /// <summary>A fresh list of the room's players.</summary>
    Observable<List<GameRoomPlayer>> OnRoomPlayerChange { get; }

    Observable<Unit> OnLeftNowRoom { get; }

    /// <summary>The text id that tells the player why he left, once <see cref="OnLeftNowRoom"/> has fired.</summary>
    string LeftTextId => LostRoomTexts.RoomLeave;

    /// <summary>Remote calls to the game controller, delivered on the main thread.</summary>
    Observable<GameRpc> OnRpc { get; }

    bool IsMasterClient();

    /// <summary>The number of the room's master client now, or -1 when the room names none.</summary>
    int MasterNumber => -1;

    /// <summary>The local player's record as the room holds it now.</summary>
    GameRoomPlayer? GetMyRoomPlayer();

    /// <summary>The room info as the room holds it now, or nothing out of a room.</summary>
    GameRoomInfo? GetRoomInfo();

    /// <summary>The records of the players in the room now; whoever left is missing.</summary>
    List<GameRoomPlayer> GetRoomPlayer();

    void SetRoomProperty(GameRoomInfo roomInfo);

    void SetPlayerGameProperty(GameRoomPlayer roomPlayer, bool isForce);

    void LeaveRoom(UserData user);

    void InvokeRpc(string methodName, RpcTarget target, object?[] parameters);

    /// <summary>Whether that player's connection dropped and the room keeps his seat for now: he may come back.</summary>
    bool IsReconnecting(int playerId) => false;

    /// <summary>True when this client's own connection dropped with its seat kept, false when it is back or gave up.</summary>
    Observable<bool> OnReconnecting => Observable.Empty<bool>();

    /// <summary>This client took its seat back after its connection dropped.</summary>
    Observable<Unit> OnRejoined => Observable.Empty<Unit>();
}

using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using PlayerInfo = DoodleRelay.Game.Records.GameRoomInfo.PlayerInfo;

namespace DoodleRelay.Game.Screens;

/// <summary>
/// What the game screen's pieces read of the running game: the room's record, the local player,
/// the notes and who holds them this turn. The game controller answers it.
/// </summary>
public interface IScreenGame
{
    GameRoomInfo RoomInfo { get; }

    /// <summary>The local player's record.</summary>
    GameRoomPlayer MyRoomPlayer { get; }

    GameData GameData { get; }

    /// <summary>The room's chat, when there is one.</summary>
    IGameChat? Chat { get; }

    /// <summary>The game shows its result now.</summary>
    bool IsInResult { get; }

    bool IsPlayMode(PlayMode mode, params PlayMode[] modes);

    bool IsDrawTurn(int turn);

    /// <summary>Whether that player dropped out and may still come back into his seat.</summary>
    bool IsReconnecting(int playerId);

    int GetPlayerIndex(int playerId);

    int GetMyPlayerIndex();

    /// <summary>The listed player of that id, or nothing.</summary>
    PlayerInfo? FindPlayerInfo(int playerId);

    /// <summary>The note the local player holds this turn.</summary>
    GameNote GetNowNote();

    /// <summary>Who holds the note at that turn (-1: this turn).</summary>
    int GetNowPlayerId(GameNote note, int turgetTurn);
}

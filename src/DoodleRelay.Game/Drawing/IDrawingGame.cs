using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// What the drawing side reads of the running game: the mode, who the local player is, the turn
/// and the notes. The game controller answers it; <see cref="SceneDataGame"/> answers it from a
/// prepared game alone (local play, demos, tests).
/// </summary>
public interface IDrawingGame
{
    PlayMode PlayMode { get; }

    /// <summary>The local player's id (his number in the room when online).</summary>
    int MyPlayerId { get; }

    int NowTurn { get; }

    /// <summary>The note the local player holds this turn.</summary>
    GameNote GetNowNote();

    /// <summary>The note the local player owns.</summary>
    GameNote GetMyNote();

    /// <summary>The player who holds the local player's own note this turn.</summary>
    int GetMyNoteNowPalyerId();

    /// <summary>That player's record as the game holds it (the size of his screen), or nothing.</summary>
    GameRoomPlayer? GetRoomPlayer(int playerId);

    /// <summary>A short status in the pill over the drawing area.</summary>
    void ShowCenterText(string text);
}

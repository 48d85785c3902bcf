using DoodleRelay.Engine.Images;
using PlayerInfo = DoodleRelay.Game.Records.GameRoomInfo.PlayerInfo;

namespace DoodleRelay.Game.Records;

/// <summary>
/// Who holds which note at which turn, and which entry of a note a turn made. Online, private
/// and tutorial notes move one place up the player list each turn (the first player hands on to
/// the last); in device play the single note goes down the list from the first player.
/// </summary>
public static class TurnRules
{
    public static bool IsDrawTurn(int turn) => turn % 2 != 0;

    /// <summary>Index of the first listed player with that id; 0 (not -1) when there is none.</summary>
    public static int GetPlayerIndex(IReadOnlyList<PlayerInfo> playerList, int playerId)
    {
        ArgumentNullException.ThrowIfNull(playerList);
        for (var i = 0; i < playerList.Count; i++)
        {
            if (playerList[i].playerId == playerId)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>Index of the player who holds, at that turn, the note of the owner at ownerIndex.</summary>
    public static int GetHolderIndex(PlayMode playMode, int ownerIndex, int turn, int playerCount) =>
        playMode == PlayMode.Device
            ? Wrap(turn - 1, playerCount)
            : Wrap(ownerIndex - (turn - 1), playerCount);

    /// <summary>Index in the note list of the note the player at playerIndex holds at that turn.</summary>
    public static int GetHeldNoteIndex(PlayMode playMode, int playerIndex, int turn, int playerCount) =>
        playMode == PlayMode.Device
            ? 0
            : Wrap(playerIndex + turn - 1, playerCount);

    /// <summary>The note that player holds at that turn.</summary>
    public static GameNote GetNowNote(IReadOnlyList<PlayerInfo> playerList, IReadOnlyList<GameNote> noteList, PlayMode playMode, int playerId, int turn)
    {
        ArgumentNullException.ThrowIfNull(noteList);
        var index = GetHeldNoteIndex(playMode, GetPlayerIndex(playerList, playerId), turn, playerList.Count);
        return noteList[index];
    }

    /// <summary>Id of the player who holds note at turgetTurn; a negative turgetTurn means nowTurn.</summary>
    public static int GetNowPlayerId(IReadOnlyList<PlayerInfo> playerList, PlayMode playMode, GameNote note, int turgetTurn, int nowTurn)
    {
        ArgumentNullException.ThrowIfNull(note);
        var turn = turgetTurn < 0 ? nowTurn : turgetTurn;
        var holder = GetHolderIndex(playMode, GetPlayerIndex(playerList, note.playerId), turn, playerList.Count);
        return playerList[holder].playerId;
    }

    /// <summary>The drawing made at an odd turn, or null for an even turn or one not drawn yet.</summary>
    public static RgbaImage? GetDrawingTexture(GameNote note, int turn)
    {
        ArgumentNullException.ThrowIfNull(note);
        if (turn < 1 || !IsDrawTurn(turn))
        {
            return null;
        }
        var index = turn / 2;
        return index < note.imageList.Count ? note.imageList[index] : null;
    }

    /// <summary>The guess written at an even turn, or null for an odd turn or one not written yet.</summary>
    public static string? GetAnswer(GameNote note, int turn)
    {
        ArgumentNullException.ThrowIfNull(note);
        if (turn < 2 || IsDrawTurn(turn))
        {
            return null;
        }
        var index = (turn / 2) - 1;
        return index < note.answerList.Count ? note.answerList[index] : null;
    }

    private static int Wrap(int value, int count)
    {
        if (count <= 0)
        {
            throw new InvalidOperationException("The game has no players to pass notes between.");
        }
        return ((value % count) + count) % count;
    }
}

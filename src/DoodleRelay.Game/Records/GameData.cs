namespace DoodleRelay.Game.Records;

/// <summary>The notes of one game: one per player in list order, or a single note in device play.</summary>
public sealed class GameData
{
    public List<GameNote> noteList = [];

    /// <summary>Notes by owner, filled on first use.</summary>
    public Dictionary<int, GameNote> noteCacheMap = [];

    /// <summary>The note owned by that player; an id that owns no note is a programming error and throws.</summary>
    public GameNote GetNote(int playerId)
    {
        if (noteCacheMap.Count == 0)
        {
            foreach (var note in noteList)
            {
                // First note of an owner wins, as in GetNoteIndex.
                noteCacheMap.TryAdd(note.playerId, note);
            }
        }
        return noteCacheMap.TryGetValue(playerId, out var found)
            ? found
            : throw new KeyNotFoundException($"Player {playerId} owns no note.");
    }

    /// <summary>Index of the first note owned by that player, or -1.</summary>
    public int GetNoteIndex(int playerId) => noteList.FindIndex(n => n.playerId == playerId);
}

using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Results;

/// <summary>
/// The shape of a note's chain on the result screen: how many entries it has, who made each one
/// and how the rows of four step to the right. Kept apart from the views so it can be checked alone.
/// </summary>
public static class ResultChain
{
    /// <summary>Slots in one row of the chain.</summary>
    public const int SlotsPerRow = 4;

    /// <summary>How far each row sits to the right of the one above it.</summary>
    public const float RowStep = 80;

    /// <summary>The topic, then one entry per turn played on the note.</summary>
    public static int getPageCount(GameNote note)
    {
        ArgumentNullException.ThrowIfNull(note);
        return note.imageList.Count + note.answerList.Count + 1;
    }

    public static int RowCount(int pageCount) => (pageCount + SlotsPerRow - 1) / SlotsPerRow;

    /// <summary>
    /// The player index credited with each entry. The topic and the first drawing are the owner's;
    /// after that the note moves down the list in device play and up it online.
    /// </summary>
    public static int[] CreditedIndexes(PlayMode playMode, int ownerIndex, int playerCount, int pageCount)
    {
        var step = playMode is PlayMode.Tutorial or PlayMode.Device ? 1 : -1;
        var credited = new int[Math.Max(0, pageCount)];
        var i = ownerIndex;
        for (var t = 0; t < credited.Length; t++)
        {
            credited[t] = i;
            if (t >= 1 && playerCount > 0)
            {
                i = (((i + step) % playerCount) + playerCount) % playerCount;
            }
        }
        return credited;
    }

    /// <summary>What row r of rowCount adds to its left padding, so the rows step across, centred.</summary>
    public static float RowPaddingShift(int row, int rowCount) => rowCount > 1 ? (RowStep * row) - (RowStep / 2 * (rowCount - 1)) : 0;

    /// <summary>The scale that fits content of this height into the view, 1 when it already fits.</summary>
    public static float FitScale(float viewHeight, float contentHeight) =>
        contentHeight > 0 && viewHeight > 0 && viewHeight < contentHeight ? viewHeight / contentHeight : 1;
}

using System.Globalization;
using System.Text;

namespace DoodleRelay.Game.Save;

/// <summary>What a player name must have to be kept.</summary>
public static class PlayerName
{
    /// <summary>
    /// True when the name would show as nothing: empty, or only spaces, marks and invisible
    /// formatting characters. Such a name would leave an empty tab in the game.
    /// </summary>
    public static bool IsBlank(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return true;
        }
        foreach (var rune in name.EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune) && Rune.GetUnicodeCategory(rune) is not
                (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format))
            {
                return false;
            }
        }
        return true;
    }
}

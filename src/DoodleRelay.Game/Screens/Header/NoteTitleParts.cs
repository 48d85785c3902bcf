using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Header;

/// <summary>Whose note it is: the owner's icon and "{0}'s note", green for the local player's own.</summary>
public sealed class NoteTitleParts : Engine.Nodes.Component
{
    /// <summary>The text id of "{0}'s note"; its English wording is exactly that.</summary>
    public const string NoteTitleTextId = "note_title_format";
    public const string NoteTitleFormat = "{0}'s note";
    public static readonly Color StrongColor = Color.FromHex("#3bf679");

    /// <summary>One icon per player index; only one shows at a time.</summary>
    public Image[] icons = [];
    public Label noteText = null!;
    public Image iconSuccess = null!;
    public Image iconFail = null!;

    /// <summary>Shows the icon of iconIndex only (none for -1) and the name, or the name's note.</summary>
    public void SetNoteText(int iconIndex, string playerName, bool isStrong, bool isNoPostfix)
    {
        for (var i = 0; i < icons.Length; i++)
        {
            icons[i].Node.SetActive(i == iconIndex);
        }
        playerName ??= "";
        noteText.Text = isNoPostfix ? playerName : FormatTitle(playerName);
        noteText.Color = isStrong ? StrongColor : Palette.Card;
    }

    public void SetIcon(bool isSuccess)
    {
        iconSuccess.Node.SetActive(isSuccess);
        iconFail.Node.SetActive(!isSuccess);
    }

    /// <summary>"{0}'s note" in the player's language.</summary>
    public static string FormatTitle(string playerName) =>
        MasterManager.HasInstance
            ? MasterManager.Instance!.GetTextFormat(NoteTitleTextId, playerName)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, NoteTitleFormat, playerName);
}

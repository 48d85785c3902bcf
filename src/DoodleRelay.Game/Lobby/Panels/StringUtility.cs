namespace DoodleRelay.Game.Lobby.Panels;

public static class StringUtility
{
    public const char NoBreakSpace = '\u00A0';

    /// <summary>Every plain space becomes a no-break space, so a line only breaks where the text says.</summary>
    public static string ReplaceSpaceToNoReturnChar(string text) => (text ?? "").Replace(' ', NoBreakSpace);
}

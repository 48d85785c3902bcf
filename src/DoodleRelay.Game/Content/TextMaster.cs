namespace DoodleRelay.Game.Content;

/// <summary>One user-interface text of one language; may hold {0}, {1} placeholders.</summary>
public sealed class TextMaster
{
    public string id = "";
    public string text = "";
}

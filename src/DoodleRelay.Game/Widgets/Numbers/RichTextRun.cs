namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>One piece of a rich-text row: either plain text or the name of an inline sprite.</summary>
public readonly record struct RichTextRun(string? Text, string? SpriteName)
{
    public bool IsSprite => SpriteName is not null;

    public static RichTextRun OfText(string text) => new(text, null);

    public static RichTextRun OfSprite(string name) => new(null, name);
}

using DoodleRelay.Engine.Images;

namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>
/// The sprites that rich text can put inline by name ("&lt;sprite name=\"coin\"&gt;"). Screens
/// register their icons once; every rich-text label looks them up here.
/// </summary>
public static class RichTextSprites
{
    private static readonly Dictionary<string, Sprite> Table = new(StringComparer.Ordinal);

    public static void Register(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        Table[name] = sprite;
    }

    public static bool Remove(string name) => Table.Remove(name);

    public static bool TryGet(string name, out Sprite sprite) => Table.TryGetValue(name, out sprite!);
}

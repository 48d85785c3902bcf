/*
 * Builds the pill that names a note's owner and returns the NoteTitleParts that fills it. Create
 * gives the node only a size; the caller places it afterwards and should keep that size, since the
 * icon, text and badge measures are worked out here from its height. Icons and badges stay off
 * until SetNoteText and SetIcon choose among them.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Art;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Header;

/// <summary>The owner title: an ink pill with the owner's icon at the left and the title in white or green.</summary>
public static class NoteTitleTemplate
{
    public static NoteTitleParts Create(Node parent, string name, Vector2 size, float fontSize = 44)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        node.SizeDelta = size;
        var height = size.Y;
        node.AddComponent(new Image { Sprite = Shapes.RoundedRect(height / 2, Palette.Ink, Palette.Ink, 0), RaycastTarget = false });
        // A height of 100 gives icons of 84 with 8 free above and below. The height has to stay
        // above 20, or the size in Badge drops to zero.
        var iconSize = height - 16;
        var icons = new Image[PlayerIcons.Count];
        for (var i = 0; i < icons.Length; i++)
        {
            var icon = node.CreateChild("Icon" + i).Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(iconSize, iconSize), new Vector2(0, 0.5f));
            // The position in the array is the player index that SetNoteText compares with, so
            // keep it equal to the PlayerIcons index.
            icons[i] = icon.AddComponent(new Image { Texture = PlayerIcons.Get(i, (int)iconSize), RaycastTarget = false });
            icon.SetActive(false);
        }
        var textNode = node.CreateChild("NoteText").Stretch();
        textNode.AnchoredPosition = new Vector2((iconSize + 8) / 2, 0);
        // At 820 by 100 the text runs from 137 to 775: icon and margin take 92 at the left, and
        // 0.9 of the height is split into 45 on each side.
        textNode.SizeDelta = new Vector2(-(iconSize + 8) - (height * 0.9f), 0);
        var text = textNode.AddComponent(new Label { FontSize = fontSize, Bold = true, Color = Palette.Card, Wrap = false, MinFontSize = GameLayout.MinTextSize, Ellipsis = true, HorizontalAlign = HorizontalAlign.Left });
        var success = Badge(node, "IconSuccess", Glyphs.Tick(64, Palette.Card), Palette.SuccessIcon, height);
        var fail = Badge(node, "IconFail", Glyphs.Cross(64, Palette.Card), Palette.Danger, height);
        return node.AddComponent(new NoteTitleParts { icons = icons, noteText = text, iconSuccess = success, iconFail = fail });
    }

    private static Image Badge(Node node, string name, RgbaImage glyph, Engine.Core.Color fill, float height)
    {
        var size = height - 20;
        // Tick and cross share this spot at the right end. The mark is a child of the returned
        // image's node, so SetIcon switches circle and glyph together.
        var badge = node.CreateChild(name).Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(size, size), new Vector2(1, 0.5f));
        var image = badge.AddComponent(new Image { Sprite = Shapes.Circle((int)size, fill, Palette.Card, 4), RaycastTarget = false });
        var mark = badge.CreateChild("Mark").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f));
        mark.AddComponent(new Image { Texture = glyph, RaycastTarget = false });
        badge.SetActive(false);
        return image;
    }
}

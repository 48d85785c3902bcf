using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;

namespace DoodleRelay.Game.Widgets;

/// <summary>
/// Builders for the game's recurring pieces in the house look: paper, cards with shadows, pill
/// buttons with a sinking bottom edge, labels and text fields. Sizes are canvas units.
/// </summary>
public static class UiKit
{
    public const float CardRadius = 40;
    public const float Outline = 6;
    public const float ButtonHeight = 132;
    public const float SecondaryButtonHeight = 108;
    public const float ButtonEdge = 12;

    private static RgbaImage? paperTile;

    /// <summary>The paper background with its faint dot grid, stretched over the parent.</summary>
    public static Node Paper(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild("Paper").Stretch();
        node.AddComponent(new Image { Color = Palette.Paper, RaycastTarget = false });
        var dots = node.CreateChild("Dots").Stretch();
        dots.AddComponent(new Image { Sprite = new Sprite(PaperTile()), Tiled = true, RaycastTarget = false });
        return node;
    }

    /// <summary>A white card with an ink outline and a soft shadow below it.</summary>
    public static Node Card(Node parent, string name, Color? fill = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        var shadow = node.CreateChild("Shadow").Stretch();
        shadow.AnchoredPosition = new Vector2(0, 14);
        shadow.SizeDelta = new Vector2(16, 16);
        shadow.AddComponent(new Image { Sprite = Shapes.SoftShadow(CardRadius, 16, Palette.Ink.WithAlpha(0.18f)), RaycastTarget = false });
        shadow.AddComponent(new LayoutElement { IgnoreLayout = true });
        var face = node.CreateChild("Face").Stretch();
        face.AddComponent(new Image { Sprite = Shapes.RoundedRect(CardRadius, fill ?? Palette.Card, Palette.Ink, Outline) });
        face.AddComponent(new LayoutElement { IgnoreLayout = true });
        return node;
    }

    public static Label Text(Node parent, string name, string text, float size = 48, Color? color = null, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        return node.AddComponent(new Label
        {
            Text = text,
            FontSize = size,
            Color = color ?? Palette.Ink,
            Bold = bold,
            MinFontSize = Math.Min(size, 32),
        });
    }

    /// <summary>A pill button: the face sinks onto its darker edge while pressed.</summary>
    public static PillButton PillButton(Node parent, string name, string text, bool primary = true, float width = 640)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var height = primary ? ButtonHeight : SecondaryButtonHeight;
        var node = parent.CreateChild(name);
        node.SizeDelta = new Vector2(width, height + ButtonEdge);
        var pill = PillButtonFactory.Build(node, text, primary, height);
        return pill;
    }

    /// <summary>A text field in a rounded box with a placeholder, typed text in the given font.</summary>
    public static TextInput TextField(Node parent, string name, string placeholder, FontAsset font, int limit)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        node.AddComponent(new Image { Sprite = Shapes.RoundedRect(28, Palette.Card, Palette.Ink, 4) });
        var textNode = node.CreateChild("Text").Stretch();
        textNode.SizeDelta = new Vector2(-64, -24);
        var text = textNode.AddComponent(new Label { FontSize = 52, Font = font, Color = Palette.Ink, HorizontalAlign = HorizontalAlign.Left, Wrap = false, MinFontSize = 32 });
        var hintNode = node.CreateChild("Placeholder").Stretch();
        hintNode.SizeDelta = new Vector2(-64, -24);
        var hint = hintNode.AddComponent(new Label { Text = placeholder, FontSize = 48, Color = Palette.InkSecondary.WithAlpha(0.7f), HorizontalAlign = HorizontalAlign.Left, Wrap = false, MinFontSize = 32 });
        return node.AddComponent(new TextInput { TextLabel = text, Placeholder = hint, CharacterLimit = limit });
    }

    /// <summary>A round icon button: a 120 circle with an ink outline and a 64 glyph; sounds plays its press.</summary>
    public static Button IconButton(Node parent, string name, RgbaImage glyph, ISoundPlayer? sounds, Color? fill = null, float size = 120)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        node.SizeDelta = new Vector2(size, size);
        node.AddComponent(new Image { Sprite = Shapes.Circle((int)size, fill ?? Palette.Card, Palette.Ink, Outline) });
        var icon = node.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.54f, size * 0.54f));
        icon.AddComponent(new Image { Texture = glyph, RaycastTarget = false });
        var button = node.AddComponent<Button>();
        node.AddComponent(new BtnAnim(sounds) { audioName = nameof(Se.se_ok) });
        return button;
    }

    /// <summary>The ink veil behind a panel, catching every press on it.</summary>
    public static Button Overlay(Node parent, string name = "Overlay")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name).Stretch();
        node.AddComponent(new Image { Color = Palette.Overlay });
        return node.AddComponent<Button>();
    }

    /// <summary>Pops a node in: scale 0.85 to 1 with a springy ease and a fade.</summary>
    public static void PopIn(Node node, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.LocalScale = new Vector3(0.85f, 0.85f, 1);
        // A button's press feedback springs back to where the pop-in ends, not to where it started.
        node.GetComponent<BtnAnim>()?.SetRestScale(Vector3.One);
        NodeTweens.Opacity(node).Alpha = 0;
        node.TweenScale(Vector3.One, 0.25f, Ease.OutBack).SetDelay(delay);
        node.TweenOpacity(1, 0.25f).SetDelay(delay);
    }

    private static RgbaImage PaperTile()
    {
        if (paperTile != null)
        {
            return paperTile;
        }
        const int size = 48;
        var tile = Shapes.Rasterize(size, size, p => Vector2.Distance(p, new Vector2(size / 2f)) - 3.5f, Palette.PaperDot);
        // Fill the rest with paper so the tile blends without seams.
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (r, g, b, a) = tile.GetPixel(x, y);
                var t = a / 255f;
                var c = Color.Lerp(Palette.Paper, new Color(r / 255f, g / 255f, b / 255f), t);
                var v = c.ToRgba32();
                tile.SetPixel(x, y, (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), 255);
            }
        }
        tile.MarkChanged();
        return paperTile = tile;
    }
}

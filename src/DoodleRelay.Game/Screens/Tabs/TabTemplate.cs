using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Art;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Tabs;

/// <summary>The tab strip under the header and its tabs: rounded tops, the active one in primary.</summary>
public static class TabTemplate
{
    public const float TabWidth = 260;

    /// <summary>Every tab is drawn at this share of its size; the live two stand out by their colours.</summary>
    public const float TabScale = 0.9f;

    /// <summary>The tabs' smallest text: still 32 on the canvas at the tabs' scale and the stage's smallest (0.875).</summary>
    public const float MinText = 41;
    private const float Radius = 28;
    private static readonly Dictionary<string, Sprite> Cache = [];

    public static TabControl Create(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var strip = parent.CreateChild("Tabs").Place(new Vector2(0.5f, 0), new Vector2(0, GameLayout.TabsTop), new Vector2(1194, GameLayout.TabsHeight), new Vector2(0.5f, 0));
        strip.AddComponent<RectMask>();
        // The baseline the tabs stand on.
        var line = strip.CreateChild("Baseline").Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, UiKit.Outline), new Vector2(0.5f, 1));
        line.AnchorMin = new Vector2(0, 1);
        line.AnchorMax = new Vector2(1, 1);
        line.AddComponent(new Image { Sprite = Shapes.RoundedRect(3, Palette.Ink), RaycastTarget = false });
        var content = strip.CreateChild("TabContent").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, GameLayout.TabsHeight));
        var before = More(strip, "MoreBefore", 0);
        var after = More(strip, "MoreAfter", 1);
        return strip.AddComponent(new TabControl(ServiceSounds.Shared) { tabContent = content, tabItemTemplate = CreateTab, moreBefore = before, moreAfter = after });
    }

    // Three dots at an end of the strip: more tabs that way than there is room for.
    private static Node More(Node strip, string name, float side)
    {
        var more = strip.CreateChild(name).Place(new Vector2(side, 0.5f), new Vector2(side == 0 ? 8 : -8, 12), new Vector2(48, 14), new Vector2(side, 0.5f));
        more.AddComponent(new HorizontalLayoutGroup { Spacing = 5, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        for (var i = 0; i < 3; i++)
        {
            var dot = more.CreateChild("Dot" + i);
            dot.SizeDelta = new Vector2(12, 12);
            dot.AddComponent(new Image { Sprite = Shapes.Circle(12, Palette.InkSecondary), RaycastTarget = false });
        }
        more.SetActive(false);
        return more;
    }

    /// <summary>One tab, looking disabled until told otherwise.</summary>
    public static TabItem CreateTab(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var size = new Vector2(TabWidth, GameLayout.TabsHeight);
        var tab = parent.CreateChild("Tab").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var btnNode = tab.CreateChild("Button").Stretch();
        btnNode.LocalScale = new Vector3(TabScale, TabScale, 1);
        // Scaled towards the baseline the tabs stand on.
        btnNode.Pivot = new Vector2(0.5f, 1);
        var button = btnNode.AddComponent<Button>();
        var disable = Look(btnNode, "Disable", Color.FromHex("#EFE6D6"), Palette.InkSecondary);
        var selectable = Look(btnNode, "Selectable", Palette.Card, Palette.Ink);
        var selected = Look(btnNode, "Selected", Palette.Primary, Palette.Ink);
        selectable.SetActive(false);
        selected.SetActive(false);

        // The kind and the turn in the top row, the holder's name under them.
        var topicIcon = Kind(btnNode, "TopicIcon", Doodles.Star(64, Palette.Highlight), new Vector2(0, 0));
        var drawIcon = Kind(btnNode, "DrawIcon", Glyphs.Pencil(64, Palette.Ink), new Vector2(-52, -23));
        var answerIcon = Kind(btnNode, "AnswerIcon", GameArt.Question(64, Palette.Ink), new Vector2(-52, -23));
        var turn = UiKit.Text(btnNode, "Turn", "", 48, Palette.Ink, bold: true);
        turn.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(30, -23), new Vector2(100, 58));
        turn.Wrap = false;
        turn.MinFontSize = MinText;
        var name = UiKit.Text(btnNode, "Name", "", 42, Palette.Ink, bold: true);
        name.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 29), new Vector2(TabWidth - 28, 52));
        name.Wrap = false;
        name.MinFontSize = MinText;
        name.Ellipsis = true;
        var reconnecting = ReconnectingMark(btnNode);

        return tab.AddComponent(new TabItem
        {
            baseTrans = tab,
            btn = button,
            disableImg = disable,
            selectableImg = selectable,
            selected = selected,
            topicIcon = topicIcon,
            drawIcon = drawIcon,
            answerIcon = answerIcon,
            nameText = name,
            turnText = turn,
            reconnectingMark = reconnecting,
        });
    }

    /// <summary>The mark of a holder whose connection dropped and who may come back: a highlight badge with three waiting dots.</summary>
    private static Node ReconnectingMark(Node parent)
    {
        var node = parent.CreateChild("Reconnecting").Place(new Vector2(1, 0), new Vector2(-34, 6), new Vector2(60, 60), new Vector2(0.5f, 0));
        node.AddComponent(new Image { Sprite = Shapes.Circle(60, Palette.Highlight, Palette.Ink, 3), RaycastTarget = false });
        for (var i = -1; i <= 1; i++)
        {
            var dot = node.CreateChild("Dot").Place(new Vector2(0.5f, 0.5f), new Vector2(i * 15, 0), new Vector2(10, 10));
            dot.AddComponent(new Image { Sprite = Shapes.Circle(10, Palette.Ink), RaycastTarget = false });
        }
        node.SetActive(false);
        return node;
    }

    private static Node Look(Node parent, string name, Color fill, Color outline)
    {
        var node = parent.CreateChild(name).Stretch();
        node.AddComponent(new Image { Sprite = TabShape(fill, outline), RaycastTarget = true });
        return node;
    }

    private static Node Kind(Node parent, string name, RgbaImage glyph, Vector2 position)
    {
        var node = parent.CreateChild(name).Place(new Vector2(0.5f, 0.5f), position, new Vector2(54, 54));
        node.AddComponent(new Image { Sprite = Shapes.Circle(54, Palette.Card, Palette.Ink, 3), RaycastTarget = false });
        var icon = node.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        icon.AddComponent(new Image { Texture = glyph, RaycastTarget = false });
        return node;
    }

    /// <summary>A rectangle with only its top corners rounded and no bottom edge, nine-sliced.</summary>
    private static Sprite TabShape(Color fill, Color outline)
    {
        var key = $"{fill}{outline}";
        if (Cache.TryGetValue(key, out var sprite))
        {
            return sprite;
        }
        var corner = (int)Radius + 4;
        var size = (corner * 2) + 2;
        var half = size / 2f;
        // Below the middle row every row looks like the middle one: straight sides, open bottom.
        var image = Shapes.Rasterize(size, size, p => Shapes.RoundBox(new Vector2(p.X, MathF.Min(p.Y, half)), new Vector2(half), Radius), fill, outline, UiKit.Outline);
        return Cache[key] = new Sprite(image, border: new Thickness(corner));
    }
}

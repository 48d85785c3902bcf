using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Panels;

/// <summary>
/// The draw panel's topic page: a card in the drawing card's place with the title, the topic in
/// big letters, the field to type one with its pencil and the die for a random one, and the
/// topic-setting hint pointing at the die.
/// </summary>
public static class TopicPageTemplate
{
    private const float Size = GameLayout.AreaSize;

    public static TopicPanel Create(Node design, float areaTop, out Node setTopicHint, out Label setTopicHintText)
    {
        ArgumentNullException.ThrowIfNull(design);
        var master = MasterManager.HasInstance ? MasterManager.Instance : null;
        var font = master?.GetFont() ?? Engine.Fonts.FontAsset.Default;
        var page = UiKit.Card(design, "TopicPage");
        page.Place(new Vector2(0.5f, 0), new Vector2(0, areaTop), new Vector2(Size, Size), new Vector2(0.5f, 0));

        var title = UiKit.Text(page, "Title", "", 72, Palette.Ink, bold: true);
        title.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(Size - 120, 110), new Vector2(0.5f, 0));

        var image = page.CreateChild("TopicImage").Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(880, 880), new Vector2(0.5f, 0));
        var topicImage = image.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });

        var topic = UiKit.Text(page, "TopicText", "", 96, Palette.Ink, bold: true);
        topic.Font = font;
        topic.MinFontSize = GameLayout.MinTextSize;
        topic.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(Size - 160, 340), new Vector2(0.5f, 0));

        var field = UiKit.TextField(page, "TopicInput", "", font, TopicText.MaxLength);
        field.Node.Place(Vector2.Zero, new Vector2(80, 720), new Vector2(760, 132), Vector2.Zero);
        var handler = field.Node.AddComponent<InputHandler>();
        var edit = UiKit.IconButton(page, "EditButton", Glyphs.Pencil(128, Palette.Ink), ServiceSounds.Shared, Palette.Highlight);
        edit.Node.Place(Vector2.Zero, new Vector2(864, 726), new Vector2(120, 120), Vector2.Zero);
        var random = UiKit.IconButton(page, "RandomButton", Glyphs.Dice(128, Palette.Card), ServiceSounds.Shared, Palette.Secondary);
        random.Node.Place(Vector2.Zero, new Vector2(1008, 726), new Vector2(120, 120), Vector2.Zero);

        (setTopicHint, setTopicHintText) = Bubble(page);

        var panel = page.AddComponent(new TopicPanel
        {
            type = TopicPanelType.Text,
            topicTxt = topic,
            topicInputHandler = handler,
            randomTopicBtn = random,
            editBtn = edit,
            topicImage = topicImage,
            panelTitleTxt = title,
        });
        page.SetActive(false);
        return panel;
    }

    // A highlight bubble under the die, its tail pointing up at it.
    private static (Node Bubble, Label Text) Bubble(Node page)
    {
        var bubble = page.CreateChild("SetTopicHint").Place(Vector2.Zero, new Vector2(1128, 880), new Vector2(700, 150), new Vector2(1, 0));
        var tail = bubble.CreateChild("Tail").Place(new Vector2(1, 0), new Vector2(-44, 6), new Vector2(48, 36), new Vector2(0.5f, 1));
        tail.AddComponent(new Image { Texture = Tail(48, 36), RaycastTarget = false });
        bubble.CreateChild("Face").Stretch().AddComponent(new Image { Sprite = Shapes.RoundedRect(32, Palette.Highlight, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        // Wraps to a second line before it would shrink under the stage's smallest text.
        var text = UiKit.Text(bubble, "Text", "", GameLayout.CaptionSize, Palette.Ink, bold: true);
        text.MinFontSize = GameLayout.MinTextSize;
        text.LineSpacing = 1.05f;
        text.Node.Stretch();
        text.Node.SizeDelta = new Vector2(-64, -24);
        bubble.SetActive(false);
        return (bubble, text);
    }

    // An upward triangle in the bubble's colours; its base hides under the bubble's outline.
    private static RgbaImage Tail(int width, int height) => Shapes.Rasterize(width, height, p =>
    {
        var x = MathF.Abs(p.X - (width / 2f)) / (width / 2f);
        var edge = (x * height) - p.Y;
        return MathF.Max(edge * 0.8f, p.Y - height);
    }, Palette.Highlight, Palette.Ink, UiKit.Outline);
}

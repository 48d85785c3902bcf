using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Art;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Panels;

/// <summary>
/// The guessing turn's panel in the drawing card's place: the topic page shows the drawing to
/// guess; the answer page is a card with the hint bubble, the drawing again as large as the card
/// leaves room for, the typed guess in big letters and its field, so the drawing stays in view while typing.
/// </summary>
public static class AnswerPanelTemplate
{
    private const float Padding = 48;
    private const float HintTop = 36;
    private const float HintHeight = 136;
    private const float Gap = 14;
    private const float GuessHeight = 84;
    private const float FieldHeight = 132;

    /// <summary>The answer page's drawing: square, between the hint and the guess, in the drawing card's look.</summary>
    public static readonly float DrawingSize = MathF.Min(
        GameLayout.AreaSize - (2 * Padding),
        GameLayout.AreaSize - Padding - FieldHeight - Gap - GuessHeight - Gap - (HintTop + HintHeight + Gap));

    /// <param name="parent">a node covering the whole canvas</param>
    public static AnswerPanel Create(Node parent, float areaTop = GameLayout.AreaTop)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("AnswerPanel").Stretch();
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));

        var topicPage = TopicPageTemplate.Create(design, areaTop, out _, out _);
        topicPage.type = TopicPanelType.Image;
        topicPage.panelTitleTxt.Text = MasterTexts.Get("guess_it", "");
        var cat = topicPage.topicImage.Node.Parent!.CreateChild("TutorialCat");
        cat.Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(880, 880), new Vector2(0.5f, 0));
        var tutorialCat = cat.AddComponent(new Image { Texture = TutorialCat.Image, PreserveAspect = true, RaycastTarget = false });
        cat.SetActive(false);

        var content = design.CreateChild("Content").Stretch();
        var answer = TopicPageTemplate.Create(content, areaTop, out _, out _);
        answer.type = TopicPanelType.Answer;
        answer.Node.SetActive(true);

        var card = answer.Node;
        var hint = card.CreateChild("MiniHint").Place(new Vector2(0.5f, 0), new Vector2(0, HintTop), new Vector2(GameLayout.AreaSize - (2 * Padding), HintHeight), new Vector2(0.5f, 0));
        hint.AddComponent(new Image { Sprite = Shapes.RoundedRect(36, Palette.Highlight, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var mark = hint.CreateChild("Mark").Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        mark.AddComponent(new Image { Sprite = Shapes.Circle(96, Palette.Card, Palette.Ink, 4), RaycastTarget = false });
        mark.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70)).AddComponent(new Image { Texture = GameArt.Question(70, Palette.Secondary), RaycastTarget = false });
        hint.SetActive(false);
        var contentText = UiKit.Text(card, "ContentText", "", GameLayout.CaptionSize, Palette.Ink, bold: true);
        contentText.MinFontSize = GameLayout.MinTextSize;
        contentText.Node.Place(new Vector2(0.5f, 0), new Vector2(62, HintTop + 8), new Vector2(900, HintHeight - 16), new Vector2(0.5f, 0));
        contentText.LineSpacing = 1.05f;

        var drawingTop = HintTop + HintHeight + Gap;
        var drawing = Drawing(card, drawingTop);

        // The guess in big letters under the drawing, its field and pencil at the card's foot.
        var guessTop = drawingTop + DrawingSize + Gap;
        answer.topicTxt.Node.Place(new Vector2(0.5f, 0), new Vector2(0, guessTop), new Vector2(GameLayout.AreaSize - (2 * Padding), GuessHeight), new Vector2(0.5f, 0));
        answer.topicTxt.FontSize = 72;
        answer.topicTxt.Wrap = false;
        var fieldTop = GameLayout.AreaSize - Padding - FieldHeight;
        answer.topicInputHandler.Node.Place(Vector2.Zero, new Vector2(80, fieldTop), new Vector2(760, FieldHeight), Vector2.Zero);
        answer.editBtn.Node.Place(Vector2.Zero, new Vector2(864, fieldTop + 6), new Vector2(120, 120), Vector2.Zero);

        content.SetActive(false);
        var panel = root.AddComponent(new AnswerPanel
        {
            parts = new TurnPanelParts { contentPanel = content, contentText = contentText, topicPanel = topicPage },
            answerTopicPanel = answer,
            miniHint = hint,
            tutorialCat = tutorialCat,
            answerDrawing = drawing,
        });
        root.SetActive(false);
        return panel;
    }

    // A white card with the drawing card's corners and outline, the drawing kept square inside it.
    private static Image Drawing(Node card, float top)
    {
        var frame = card.CreateChild("Drawing").Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(DrawingSize, DrawingSize), new Vector2(0.5f, 0));
        frame.AddComponent(new Image { Sprite = Shapes.RoundedRect(CardFrame.Radius, Palette.Card, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var inside = CardFrame.Inset(frame.CreateChild("Image"));
        return inside.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
    }
}

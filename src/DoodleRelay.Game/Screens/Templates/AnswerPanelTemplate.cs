/*
 * Builds the node tree of the guessing turn's panel and returns its component with the parts wired
 * in. A centred design node of fixed size holds two branches, each with a page from
 * TopicPageTemplate: an image page with a tutorial picture beside its topic image, and a content
 * branch whose answer page carries the hint bubble and a text. Create leaves the root, the content
 * branch, the bubble and the tutorial picture inactive, so they must be switched on before they
 * show.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens;

/// <summary>
/// The guessing turn's panel in the drawing card's place: the topic page shows the drawing to
/// guess, the answer page is a card with the hint bubble, the typed guess in big letters and its field.
/// </summary>
public static class AnswerPanelTemplate
{
    /// <param name="parent">a node covering the whole canvas</param>
    public static AnswerPanel Create(Node parent, float areaTop = GameLayout.AreaTop)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("AnswerPanel").Stretch();
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));

        var topicPage = TopicPageTemplate.Create(design, areaTop, out _, out _);
        topicPage.type = TopicPanelType.Image;
        topicPage.panelTitleTxt.Text = TransitionTemplates.MasterText("guess_it", "");
        // The cat is a sibling of the topic image, not its child, so either can be switched on or
        // off without the other.
        var cat = topicPage.topicImage.Node.Parent!.CreateChild("TutorialCat");
        cat.Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(880, 880), new Vector2(0.5f, 0));
        var tutorialCat = cat.AddComponent(new Image { Texture = TutorialCat.Image, PreserveAspect = true, RaycastTarget = false });
        cat.SetActive(false);

        var content = design.CreateChild("Content").Stretch();
        var answer = TopicPageTemplate.Create(content, areaTop, out _, out _);
        answer.type = TopicPanelType.Answer;
        // With the page itself active, switching its parent Content is enough to show or hide the
        // whole card.
        answer.Node.SetActive(true);

        var card = answer.Node;
        var hint = card.CreateChild("MiniHint").Place(new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(1040, 190), new Vector2(0.5f, 0));
        hint.AddComponent(new Image { Sprite = Shapes.RoundedRect(36, Palette.Highlight, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var mark = hint.CreateChild("Mark").Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(110, 110), new Vector2(0, 0.5f));
        mark.AddComponent(new Image { Sprite = Shapes.Circle(110, Palette.Card, Palette.Ink, 4), RaycastTarget = false });
        mark.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)).AddComponent(new Image { Texture = GameArt.Question(80, Palette.Secondary), RaycastTarget = false });
        hint.SetActive(false);
        // The text belongs to the card, not to the hint, so it can show while the bubble is
        // hidden. Its box runs from 360 left of centre to 500 right, which clears the question
        // mark ending 374 left and stays inside the bubble's half width of 520.
        var contentText = UiKit.Text(card, "ContentText", "", 40, Palette.Ink, bold: true);
        contentText.Node.Place(new Vector2(0.5f, 0), new Vector2(70, 74), new Vector2(860, 170), new Vector2(0.5f, 0));
        contentText.LineSpacing = 1.1f;

        content.SetActive(false);
        var panel = root.AddComponent(new AnswerPanel
        {
            parts = new TurnPanelParts { contentPanel = content, contentText = contentText, topicPanel = topicPage },
            answerTopicPanel = answer,
            miniHint = hint,
            tutorialCat = tutorialCat,
        });
        root.SetActive(false);
        return panel;
    }
}

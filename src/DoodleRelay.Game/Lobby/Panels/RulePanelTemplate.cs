/*
 * Builds the rule panel and the first-start panel in code. Both start from Frame, which makes the
 * card with an empty title and text; each method then adds its own controls below, hands the
 * finished parts to the panel component and leaves the panel inactive until it is shown. The texts
 * stay empty until SetRule is called.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby.Panels;

/// <summary>The rule and first-start panels: a card over the ink veil that grows with its text.</summary>
public static class RulePanelTemplate
{
    public const float CardWidth = 1080;

    public static RulePanel CreateRule(Node parent, string name)
    {
        var (panelNode, card, title, text) = Frame(parent, name);
        var close = PanelFrame.Pill(card, "Close", MasterManager.Instance!.GetText("close"), primary: false, width: 520, nameof(Se.se_cancel));
        // The layout components are looked up on the card because PanelFrame.Create and Frame have
        // already added them there.
        var panel = panelNode.AddComponent(new RulePanel
        {
            titleText = title,
            ruleText = text,
            closeBtn = close.Button,
            layoutGroup = card.GetComponent<VerticalLayoutGroup>(),
            sizeFitter = card.GetComponent<ContentSizeFitter>(),
            canvasGroup = card.GetComponent<CanvasGroup>(),
        });
        panelNode.SetActive(false);
        return panel;
    }

    public static TutorialPanel CreateTutorial(Node parent, string name)
    {
        var master = MasterManager.Instance!;
        var (panelNode, card, title, text) = Frame(parent, name);

        var checkRow = card.CreateChild("Check");
        // 112 is the card's 56 padding on both sides, so the row fills the inner width: 1080 - 112
        // = 968.
        checkRow.AddComponent(new LayoutElement { PreferredWidth = CardWidth - 112, PreferredHeight = 96 });
        var box = checkRow.CreateChild("Box").Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        box.AddComponent(new Image { Sprite = Shapes.RoundedRect(20, Palette.Card, Palette.Ink, 6) });
        var tick = box.CreateChild("Tick").Stretch();
        // This node's active flag is the checkbox state: TutorialPanel flips it on a press and
        // reads it in IsCheckNextNoShow. It takes no raycasts, leaving presses to the row.
        var tickImage = tick.AddComponent(new Image { Texture = Glyphs.Tick(84, Palette.SuccessIcon), RaycastTarget = false });
        var checkLabel = checkRow.CreateChild("Label").Stretch();
        // The label is 170 narrower than the row and moved right by half of that, so it starts 170
        // in and ends at the row's right edge: 968 - 170 = 798 wide. The box ends at 40 + 84 =
        // 124, which leaves a gap of 46.
        checkLabel.SizeDelta = new Vector2(-170, 0);
        checkLabel.AnchoredPosition = new Vector2(85, 0);
        var checkText = checkLabel.AddComponent(new Label { FontSize = 40, Color = Palette.Ink, HorizontalAlign = HorizontalAlign.Left, MinFontSize = 32 });
        var checkButton = checkRow.AddComponent<Button>();
        // Invisible, but it spans the row, so the label can be pressed as well as the box.
        checkRow.AddComponent(new Image { Color = Engine.Core.Color.Clear });

        var ok = PanelFrame.Pill(card, "Ok", master.GetText("ok"), primary: true, width: 560, nameof(Se.se_ok));

        var close = PanelFrame.CloseCross(card);

        var panel = panelNode.AddComponent(new TutorialPanel
        {
            titleText = title,
            ruleText = text,
            closeBtn = close,
            checkImg = tickImage,
            checkBtn = checkButton,
            okBtn = ok.Button,
            checkText = checkText,
            layoutGroup = card.GetComponent<VerticalLayoutGroup>(),
            sizeFitter = card.GetComponent<ContentSizeFitter>(),
            canvasGroup = card.GetComponent<CanvasGroup>(),
        });
        panelNode.SetActive(false);
        return panel;
    }

    private static (Node Panel, Node Card, Label Title, Label Text) Frame(Node parent, string name)
    {
        var (panelNode, _, card) = PanelFrame.Create(parent, name, 100, CardWidth);
        // The group sits on the card and not on the panel, so the veil stays visible while
        // RulePanel keeps the card transparent for its layout frame.
        card.AddComponent<CanvasGroup>();
        var title = UiKit.Text(card, "Title", "", 72, Palette.Ink, bold: true);
        var text = UiKit.Text(card, "Text", "", 48, Palette.Ink);
        text.LineSpacing = 1.15f;
        return (panelNode, card, title, text);
    }
}

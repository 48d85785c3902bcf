using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Screens.Panels;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// Builds the draw panel: the topic page, and the drawing page with a white drawing card, the
/// topic pill and the clear button in a row beside it, the hint over the card and the pen marker
/// over everything. Built hidden; the game states show it.
/// </summary>
public static class DrawPanelTemplate
{
    public const float CardSize = PenSettings.DrawAreaSize;
    public const float PillHeight = 96;

    /// <summary>What the topic pill adds around its text: the pencil and the rounded ends.</summary>
    public const float PillPadding = 144;

    /// <summary>Between the pill row and the card.</summary>
    public const float RowGap = 24;

    private const float IconSize = 120;

    private const float PenSize = 128;

    /// <summary>Where the pencil's tip is, as a share of the glyph: the marker's pivot, so the tip sits on the pointer.</summary>
    private static readonly Vector2 PenTip = new(0.18f, 0.82f);

    /// <param name="parent">a node covering the whole canvas (the pen marker is placed in canvas units)</param>
    /// <param name="areaTop">top of the card in the 1242 × 2208 design</param>
    /// <param name="toolsAbove">
    /// the topic pill and the clear button in a row above the card, where a screen without a
    /// header has room; on the game screen the header, tabs and timer fill that space and the
    /// header shows the topic, so there only the clear button shows, in the card's corner
    /// </param>
    public static DrawPanel Create(Node parent, float areaTop = GameLayout.AreaTop, bool toolsAbove = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var master = MasterManager.HasInstance ? MasterManager.Instance : null;
        var root = parent.CreateChild("DrawPanel").Stretch();
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));

        var topicPanel = TopicPageTemplate.Create(design, areaTop, out var setTopicHint, out var setTopicHintText);

        var content = design.CreateChild("Content").Stretch();
        var card = content.CreateChild("DrawCard").Place(new Vector2(0.5f, 0), new Vector2(0, areaTop), new Vector2(CardSize, CardSize), new Vector2(0.5f, 0));
        var shadow = card.CreateChild("Shadow").Stretch();
        shadow.AnchoredPosition = new Vector2(0, 14);
        shadow.SizeDelta = new Vector2(16, 16);
        shadow.AddComponent(new Image { Sprite = Shapes.SoftShadow(CardFrame.Radius, 16, Palette.Ink.WithAlpha(0.18f)), RaycastTarget = false });
        card.CreateChild("Face").Stretch().AddComponent(new Image { Sprite = Shapes.RoundedRect(CardFrame.Radius, Palette.Card, Palette.Ink, UiKit.Outline) });
        var inside = CardFrame.Inset(card.CreateChild("Inside"));

        var miniHint = MiniHint(card);
        // The card's one message: body size, and never under the stage's smallest text.
        var contentText = UiKit.Text(card, "ContentText", "", 48, Palette.Ink, bold: true);
        contentText.MinFontSize = GameLayout.MinTextSize;
        contentText.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(1000, 130));

        // A row over the card: the pill in the middle, the clear button at the card's right edge.
        // On the game screen the header shows the topic and covers that row: the clear button
        // moves into the card's top right corner and the pill stays off.
        var rowMiddle = areaTop - RowGap - (PillHeight / 2);
        var (pill, pillText) = TopicPill(content, rowMiddle, master);
        var delete = UiKit.IconButton(content, "ClearButton", DrawGlyphs.Trash(128, Palette.Card), ServiceSounds.Shared, Palette.Danger);
        var deleteAt = toolsAbove
            ? new Vector2((CardSize - IconSize) / 2, rowMiddle)
            : new Vector2((CardSize / 2) - RowGap - (IconSize / 2), areaTop + RowGap + (IconSize / 2));
        delete.Node.Place(new Vector2(0.5f, 0), deleteAt, new Vector2(IconSize, IconSize), new Vector2(0.5f, 0.5f));

        var toolBar = DrawToolBarTemplate.Create(content, areaTop + CardSize);

        var penLayer = root.CreateChild("PenLayer").Stretch();
        var pen = penLayer.CreateChild("DrawingPen").Place(Vector2.Zero, Vector2.Zero, new Vector2(PenSize, PenSize), PenTip);
        pen.AddComponent(new Image { Texture = Glyphs.Pencil((int)PenSize, Palette.Primary), RaycastTarget = false });
        pen.SetActive(false);

        var panel = root.AddComponent(new DrawPanel
        {
            parts = new TurnPanelParts { contentPanel = content, contentText = contentText, topicPanel = topicPanel },
            deleteBtn = delete,
            miniHint = miniHint,
            miniHintSetTopic = setTopicHint,
            randomMiniHintText = setTopicHintText,
            drawingPen = pen,
            topicPill = pill,
            topicPillText = pillText,
            topicPillPadding = PillPadding,
            showTopicPill = toolsAbove,
            drawCard = card,
            drawCardInside = inside,
            toolBar = toolBar,
        });
        root.SetActive(false);
        return panel;
    }

    // A veil over the card with a big pencil; the pointer goes through to the canvas below.
    private static Node MiniHint(Node card)
    {
        var hint = CardFrame.Inset(card.CreateChild("MiniHint"));
        var veil = hint.CreateChild("Veil").Stretch();
        veil.AddComponent(new Image { Sprite = Shapes.RoundedRect(CardFrame.Radius - CardFrame.CanvasInset, Palette.Paper.WithAlpha(0.92f)), RaycastTarget = false });
        var pencil = hint.CreateChild("Pencil").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(280, 280));
        pencil.AddComponent(new Image { Texture = Glyphs.Pencil(280, Palette.Primary), RaycastTarget = false });
        hint.SetActive(false);
        return hint;
    }

    private static (Node Pill, Label Text) TopicPill(Node content, float middle, MasterManager? master)
    {
        var pill = content.CreateChild("TopicPill").Place(new Vector2(0.5f, 0), new Vector2(0, middle), new Vector2(PillHeight * 2, PillHeight), new Vector2(0.5f, 0.5f));
        pill.AddComponent(new Image { Sprite = Shapes.RoundedRect(PillHeight / 2, Palette.Highlight, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var icon = pill.CreateChild("Pencil").Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        icon.AddComponent(new Image { Texture = Glyphs.Pencil(60, Palette.Ink), RaycastTarget = false });
        var text = UiKit.Text(pill, "Topic", "", 48, Palette.Ink, bold: true);
        text.Wrap = false;
        text.Node.Stretch();
        // Room for the pencil on the left, the rounded end on the right.
        text.Node.AnchoredPosition = new Vector2(24, 0);
        text.Node.SizeDelta = new Vector2(-PillPadding, 0);
        if (master is not null)
        {
            text.Font = master.GetFont();
        }
        pill.SetActive(false);
        return (pill, text);
    }
}

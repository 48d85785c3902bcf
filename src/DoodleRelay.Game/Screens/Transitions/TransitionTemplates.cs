/*
 * Builds three overlay panels from code: the big caption, the turn change and the message card.
 * Each Create method makes the node tree, leaves the root inactive and returns a panel component
 * holding the nodes it will drive. The first two also get an animation clip and an AnimEvent on
 * the root; the panel's PlayAnime starts the clip, and the event at the clip's end lets the panel
 * hide itself and call back. The message card has no clip here: it waits for its close button and
 * is sized by layout.
 */
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Transitions;

/// <summary>The panels between phases: the big caption, the turn change and the message card.</summary>
public static class TransitionTemplates
{
    /// <summary>Drop in 0.5 s, hold 0.8 s, fly out 0.4 s; the end event follows right after.</summary>
    public const float CaptionSeconds = 1.8f;

    /// <summary>Slide in, pop, hold, slide out; the end event at the end.</summary>
    public const float TurnChangeSeconds = 1.7f;

    /// <summary>
    /// The result is ready for GameAnimePanel.PlayAnime, which sets the word and plays the clip by
    /// name. The clip name and end event come from constants on that class, so both sides must keep
    /// using them.
    /// </summary>
    public static GameAnimePanel CreateGameAnime(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("GameAnimePanel").Stretch();
        // A light veil: the screen stays visible but takes no presses while the caption plays.
        var veil = root.CreateChild("Veil").Stretch();
        veil.AddComponent(new Image { Color = Palette.Ink.WithAlpha(0.3f) });
        var caption = root.CreateChild("Caption").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 240));
        // A ribbon behind the word, so it reads over whatever the screen shows.
        var ribbonEdge = caption.CreateChild("RibbonEdge").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(980, 220));
        ribbonEdge.AddComponent(new Image { Sprite = Shapes.RoundedRect(110, Palette.PrimaryEdge, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var ribbon = caption.CreateChild("Ribbon").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 220));
        ribbon.AddComponent(new Image { Sprite = Shapes.RoundedRect(110, Palette.Primary, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var word = caption.CreateChild("Word").Stretch();
        var text = word.AddComponent(new Label { FontSize = 120, Bold = true, Color = Palette.Card, OutlineWidth = 8, OutlineColor = Palette.Ink, Wrap = false, MinFontSize = 60 });
        var stars = caption.CreateChild("Stars").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(520, 110));
        stars.AddComponent(new HorizontalLayoutGroup { Spacing = 40, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        // The middle star is larger, 110 against 80. Together with two gaps of 40 the row takes
        // 350 of its 520 width.
        for (var i = 0; i < 3; i++)
        {
            var star = stars.CreateChild("Star" + i);
            star.SizeDelta = new Vector2(i == 1 ? 110 : 80, i == 1 ? 110 : 80);
            star.AddComponent(new Image { Texture = Doodles.Star(110, Palette.Highlight), RaycastTarget = false });
        }

        // In the two long tracks t runs from 0 to CaptionSeconds over the same time, so it reads
        // as elapsed seconds. The caption lands at 0.5, rests until 1.3 and is off the top at 1.7;
        // InBack makes it dip slightly before it rises. The stars start at 0.4 and settle at 0.7.
        var player = root.AddComponent(new AnimationPlayer());
        // The veil's opacity rises in 0.2 s, holds until 1.45 and is gone at 1.75, just before the
        // end event at 1.8. The group sits on the veil alone, so the caption doesn't fade with it.
        var veilGroup = NodeTweens.Opacity(veil);
        // Each property has one track: a clip applies every track on every frame.
        player.AddClip(new AnimationClip(GameAnimePanel.ClipName)
            .Value(0, CaptionSeconds, 0, CaptionSeconds, t => veilGroup.Alpha = t < 0.2f ? t / 0.2f : t < 1.45f ? 1 : Math.Max(0, 1 - ((t - 1.45f) / 0.3f)))
            .Value(0, CaptionSeconds, 0, CaptionSeconds, t => caption.AnchoredPosition = new Vector2(0, t < 0.5f
                ? -1500 * (1 - Easing.Evaluate(Ease.OutBounce, t / 0.5f))
                : t < 1.3f ? 0 : -1700 * Easing.Evaluate(Ease.InBack, (t - 1.3f) / 0.4f)))
            .Scale(caption, 0.9f, 1f, 0, 0.5f, Ease.OutBack)
            .Position(stars, new Vector2(0, -130), new Vector2(0, -190), 0.4f, 0.3f, Ease.OutBack)
            .Event(CaptionSeconds, GameAnimePanel.EndEvent));
        var events = root.AddComponent<AnimEvent>();
        root.SetActive(false);
        return root.AddComponent(new GameAnimePanel { simpleAnimation = player, animEvent = events, animeText = text });
    }

    /// <summary>
    /// Everything that slides is under Book, so one position track moves the card, rings, numbers
    /// and holder title together, while the veil stays in place and only fades.
    /// </summary>
    public static TurnChangePanel CreateTurnChange(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("TurnChangePanel").Stretch();
        var veil = root.CreateChild("Veil").Stretch();
        veil.AddComponent(new Image { Color = Palette.Paper.WithAlpha(0.92f) });
        var book = root.CreateChild("Book").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 860));
        var card = UiKit.Card(book, "Card");
        card.Stretch();
        // The rings start 30 above the card's top edge and are 70 high, so they straddle it like a
        // binding. Seven of them with six gaps take 7 * 30 + 6 * 46 = 486 of the 620 width.
        var rings = book.CreateChild("Rings").Place(new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(620, 70), new Vector2(0.5f, 0));
        rings.AddComponent(new HorizontalLayoutGroup { Spacing = 46, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        for (var i = 0; i < 7; i++)
        {
            var ring = rings.CreateChild("Ring" + i);
            ring.SizeDelta = new Vector2(30, 70);
            ring.AddComponent(new Image { Sprite = Shapes.RoundedRect(15, Palette.InkSecondary, Palette.Ink, 4), RaycastTarget = false });
        }
        var numbers = book.CreateChild("Numbers").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(680, 300));
        var turnText = numbers.AddComponent(new Label { FontSize = 200, Bold = true, Color = Palette.Primary, OutlineWidth = 8, OutlineColor = Palette.Ink, Wrap = false, MinFontSize = 80 });
        // TurnChangePanel.PlayAnime shows this title only in device play mode and fills in the
        // holder's name there.
        var holder = NoteTitleTemplate.Create(book, "Holder", new Vector2(620, 120), 52);
        holder.Node.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(620, 120), new Vector2(0.5f, 1));

        // As in the caption clip, t in the long tracks is elapsed seconds. The book comes from the
        // right by 0.38, rests until 1.3 and leaves to the left by 1.66; Math.Min then keeps it
        // there until the end at 1.7. The numbers pop from 0.3 to 0.65, so they begin just before
        // the book stops.
        var player = root.AddComponent(new AnimationPlayer());
        var veilGroup = NodeTweens.Opacity(veil);
        player.AddClip(new AnimationClip(TurnChangePanel.ClipName)
            .Value(0, TurnChangeSeconds, 0, TurnChangeSeconds, t => veilGroup.Alpha = t < 0.2f ? t / 0.2f : t < 1.45f ? 1 : Math.Max(0, 1 - ((t - 1.45f) / 0.25f)))
            .Value(0, TurnChangeSeconds, 0, TurnChangeSeconds, t => book.AnchoredPosition = new Vector2(t < 0.38f
                ? 1500 * (1 - Easing.Evaluate(Ease.OutCubic, t / 0.38f))
                : t < 1.3f ? 0 : -1500 * Easing.Evaluate(Ease.InCubic, Math.Min(1, (t - 1.3f) / 0.36f)), 0))
            .Value(0, 1, 0.3f, 0.35f, t => numbers.LocalScale = PopScale(t))
            .Event(TurnChangeSeconds, TurnChangePanel.EndEvent));
        var events = root.AddComponent<AnimEvent>();
        root.SetActive(false);
        // The initializer fills parts before the component is attached. TurnChangePanel.Awake
        // needs that, because it registers its end handler on parts.animEvent.
        return root.AddComponent(new TurnChangePanel(ServiceSounds.Shared)
        {
            parts = new TurnChangeParts { simpleAnimation = player, animEvent = events, turnText = turnText, holderTitle = holder },
        });
    }

    public static MessagePanel CreateMessage(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("MessagePanel").Stretch();
        root.AddComponent(new OverlaySorting { Order = 100 });
        var overlay = root.CreateChild("Overlay").Stretch();
        overlay.AddComponent(new Image { Color = Palette.Overlay });
        // The group covers the overlay and the card alike. MessagePanel sets its opacity to 0 for
        // one frame on show, until the layout has given the card its height.
        var group = root.AddComponent<CanvasGroup>();
        var card = UiKit.Card(root, "Card");
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1060, 600));
        // Must run before the title, content and buttons are added. At this point the card's only
        // children are the ones UiKit.Card made, and they are kept out of the vertical layout; run
        // later, the loop would exclude the texts as well.
        foreach (var layer in card.Children)
        {
            layer.AddComponent(new LayoutElement { IgnoreLayout = true });
        }
        var layout = card.AddComponent(new VerticalLayoutGroup { Padding = new Thickness(64, 64, 64, 56), Spacing = 40, ChildForceExpandWidth = true });
        // Only the height follows the content, so a longer message makes a taller card while the
        // width stays 1060. The 600 set above is just a starting height.
        var fitter = card.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var title = UiKit.Text(card, "Title", "", 72, Palette.Primary, bold: true);
        var content = UiKit.Text(card, "Content", "", 48, Palette.Ink);
        content.LineSpacing = 1.15f;
        var row = card.CreateChild("Buttons");
        // The button is placed by anchor inside a plain row, so the row has to state its own
        // height to the vertical layout: the button plus its edge.
        row.AddComponent(new LayoutElement { PreferredHeight = UiKit.ButtonHeight + UiKit.ButtonEdge });
        var close = UiKit.PillButton(row, "Close", MasterTexts.Get("ok", "OK"), primary: true, width: 520);
        close.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, close.Node.SizeDelta);
        close.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        root.SetActive(false);
        return root.AddComponent(new MessagePanel
        {
            titleText = title,
            contentText = content,
            closeBtn = close.Button,
            layoutGroup = layout,
            sizeFitter = fitter,
            canvasGroup = group,
        });
    }

    // Up past full size and back: the numbers pop.
    private static Vector3 PopScale(float t)
    {
        // The scale grows from 0.3 to 1.2 in the first 60 % of the time, then settles to 1. At t =
        // 0.3 the ease gives 0.75, so s = 0.3 + 0.9 * 0.75 = 0.975. Both branches give 1.2 at t =
        // 0.6, so there is no jump where they meet.
        var s = t < 0.6f ? 0.3f + (0.9f * Easing.Evaluate(Ease.OutQuad, t / 0.6f)) : 1.2f - (0.2f * Easing.Evaluate(Ease.OutQuad, (t - 0.6f) / 0.4f));
        return new Vector3(s, s, 1);
    }
}

/*
 * Builds a full-screen house advertisement as a node tree and runs it until the player closes it.
 * Open lays out the overlay, the card and a hidden close button, hands the component its nodes and
 * callbacks, and only then attaches the tree to the parent. Awake starts the delay that reveals
 * the close button and wires both buttons. A tap on the card reports a click and leaves the
 * advertisement open; the close button destroys the tree and then reports the closing.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Ads;

/// <summary>
/// The full-screen house advertisement: a card over the overlay. Its close button appears only
/// after <see cref="CloseDelay"/>, so the card is seen before it can be dismissed.
/// </summary>
public sealed class HouseFullScreenAd : Component, IScreenCover
{
    public static readonly TimeSpan CloseDelay = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Open fills these fields in the object initializer, before Awake reads them, so the component
    /// must be created through Open.
    /// </summary>
    private Node card = null!;
    private Node closeNode = null!;
    private Button cardButton = null!;
    private Button closeButton = null!;
    private Action? onClick;
    /// <summary>
    /// Set to null by the first Close, so the closing is reported at most once.
    /// </summary>
    private Action? onClose;

    public Node Card => card;

    public Node CloseNode => closeNode;

    /// <summary>
    /// Needs the node's parents to be active too, so it can be false even after the delay has run.
    /// </summary>
    public bool IsCloseVisible => closeNode.ActiveInHierarchy;

    public static HouseFullScreenAd Open(Node parent, bool testLook, Action onClick, Action onClose)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new Node("HouseFullScreen").Stretch();
        root.AddComponent(new OverlaySorting { Order = HouseAdNetwork.FullScreenOrder });
        // The overlay takes every tap that misses the card, as a system advertisement would.
        root.AddComponent(new Image { Color = Palette.Overlay });
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1242, 2208));
        var card = UiKit.Card(design, "Card");
        // The card leaves 121 units on each side of the 1242-wide design. Its centre sits 40 above
        // the middle, which gives 324 units above it and 404 below.
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1000, 1480));
        var cardButton = card.AddComponent<Button>();
        var font = HouseAdTexts.Font();

        // The test look adds a suffix to the label, so its tag is 300 wide instead of 140.
        var tag = card.CreateChild("Tag").Place(Vector2.Zero, new Vector2(48, 48), new Vector2(testLook ? 300 : 140, 64));
        tag.AddComponent(new Image { Sprite = Shapes.RoundedRect(32, Palette.Highlight, Palette.Ink, 4), RaycastTarget = false });
        tag.CreateChild("Text").Stretch().AddComponent(new Label { Text = HouseAdTexts.Tag(testLook), Font = font, FontSize = 36, Bold = true, Color = Palette.Ink, Wrap = false, MinFontSize = 32 });

        // The rows are placed by hand from the card's top edge: faces 170 to 340, wordmark 420 to
        // 600, star 640 to 920, message 960 to 1180. Making one taller means moving those beneath
        // it.
        var faces = card.CreateChild("Faces").Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(760, 170), new Vector2(0.5f, 0));
        faces.AddComponent(new HorizontalLayoutGroup { Spacing = 30, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        // Four faces of 160 with three gaps of 30 take 730 of the row's 760 units. The colours
        // start at palette entry 3, and the remainder keeps the index inside the palette.
        for (var i = 0; i < 4; i++)
        {
            var face = faces.CreateChild("Face" + i);
            face.SizeDelta = new Vector2(160, 160);
            face.AddComponent(new Image { Texture = Doodles.Face(160, Palette.Players[(i + 3) % Palette.Players.Count]), RaycastTarget = false });
        }

        var wordmark = card.CreateChild("Wordmark").Place(new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(920, 180), new Vector2(0.5f, 0));
        wordmark.AddComponent(new Label { Text = HouseAdTexts.Wordmark, FontSize = 120, Bold = true, Color = Palette.Primary, OutlineWidth = 8, OutlineColor = Palette.Ink, Wrap = false, MinFontSize = 60 });

        var star = card.CreateChild("Star").Place(new Vector2(0.5f, 0), new Vector2(0, 640), new Vector2(280, 280), new Vector2(0.5f, 0));
        star.AddComponent(new Image { Texture = Doodles.Star(280, Palette.Highlight), RaycastTarget = false });

        var message = card.CreateChild("Message").Place(new Vector2(0.5f, 0), new Vector2(0, 960), new Vector2(880, 220), new Vector2(0.5f, 0));
        message.AddComponent(new Label { Text = HouseAdTexts.Get(HouseAdTexts.MessageId), Font = font, FontSize = 56, Bold = true, Color = Palette.Ink, MinFontSize = 36 });

        var close = UiKit.PillButton(card, "Close", HouseAdTexts.Get(HouseAdTexts.CloseId), primary: false, width: 480);
        close.Node.Place(new Vector2(0.5f, 1), new Vector2(0, -56), close.Node.SizeDelta);
        close.Caption.Font = font;

        var ad = root.AddComponent(new HouseFullScreenAd
        {
            card = card,
            closeNode = close.Node,
            cardButton = cardButton,
            closeButton = close.Button,
            onClick = onClick,
            onClose = onClose,
        });
        // Hidden before the tree is attached, so the button cannot show until the timer in Awake
        // switches it on.
        close.Node.SetActive(false);
        parent.AddChild(root);
        UiKit.PopIn(card);
        return ad;
    }

    protected override void Awake()
    {
        // The delay counts on the loop's own clock. AddTo ties the timer to this component, so an
        // advertisement destroyed early does not touch its close button afterwards.
        Observable.Timer(CloseDelay, Loop.Time).Subscribe(_ =>
        {
            closeNode.SetActive(true);
            UiKit.PopIn(closeNode);
        }).AddTo(this);
        cardButton.OnClickAsObservable.Subscribe(_ => onClick?.Invoke()).AddTo(this);
        closeButton.OnClickAsObservable.Subscribe(_ => Close()).AddTo(this);
    }

    private void Close()
    {
        if (IsDestroyed)
        {
            return;
        }
        // The handler is taken out and cleared before anything else runs, so a repeated Close
        // finds nothing to call. It is invoked after Destroy, so it may open something new without
        // this advertisement still in use.
        var closed = onClose;
        onClose = null;
        Node.Destroy();
        closed?.Invoke();
    }
}

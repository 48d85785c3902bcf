using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Ads;

/// <summary>
/// The house banner: an ink strip of 100 screen pixels plus the safe-area inset, with the face,
/// the wordmark, the one-line message and the "Ad" tag. Like a system banner it is sized in
/// screen pixels, so it follows the window as it is resized.
/// </summary>
public sealed class HouseBannerView : Component
{
    public BannerPosition position = BannerPosition.BottomCenter;
    public Action? onClick;

    private Node content = null!;
    private Node face = null!;
    private Node texts = null!;
    private Label wordmark = null!;
    private Label message = null!;
    private Node tag = null!;
    private Label tagText = null!;
    private Button button = null!;
    private (Vector2 Screen, RectF Safe, BannerPosition Position) arranged;

    /// <summary>The strip's height in canvas units as last arranged.</summary>
    public float Height { get; private set; }

    public static HouseBannerView Create(Node parent, BannerPosition position, bool testLook)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = new Node("HouseBanner");
        node.AddComponent(new OverlaySorting { Order = HouseAdNetwork.BannerOrder });
        node.AddComponent(new Image { Color = Palette.Ink });
        var view = new HouseBannerView { position = position };
        view.content = node.CreateChild("Content");
        view.face = view.content.CreateChild("Face");
        view.face.AddComponent(new Image { Texture = Doodles.Face(96, Palette.Players[0]), RaycastTarget = false, PreserveAspect = true });
        view.texts = view.content.CreateChild("Texts");
        // On a narrow window the texts shrink first; whatever still does not fit is cut, never drawn under the tag.
        view.texts.AddComponent<RectMask>();
        view.wordmark = view.texts.CreateChild("Wordmark").AddComponent(new Label
        {
            Text = HouseAdTexts.Wordmark, Bold = true, Color = Palette.Primary, HorizontalAlign = HorizontalAlign.Left, Wrap = false,
        });
        view.message = view.texts.CreateChild("Message").AddComponent(new Label
        {
            Text = HouseAdTexts.Get(HouseAdTexts.MessageId), Font = HouseAdTexts.Font(), Color = Palette.Paper, HorizontalAlign = HorizontalAlign.Left, LineSpacing = 0.9f,
        });
        view.tag = view.content.CreateChild("Tag");
        view.tag.AddComponent(new Image { Sprite = Shapes.RoundedRect(20, Palette.Highlight), RaycastTarget = false });
        view.tagText = view.tag.CreateChild("Text").Stretch().AddComponent(new Label
        {
            Text = HouseAdTexts.Tag(testLook), Font = HouseAdTexts.Font(), Bold = true, Color = Palette.Ink, Wrap = false,
        });
        view.button = node.AddComponent<Button>();
        node.AddComponent(view);
        node.SetActive(false);
        parent.AddChild(node);
        return view;
    }

    protected override void Awake() => button.OnClickAsObservable.Subscribe(_ => onClick?.Invoke()).AddTo(this);

    protected override void OnEnable() => Arrange();

    protected override void Update() => Arrange();

    /// <summary>Sizes the strip for the current screen; cheap when nothing changed.</summary>
    public void Arrange()
    {
        var device = Loop.Platform.Device;
        var key = (device.ScreenSize, device.SafeArea, position);
        if (key == arranged)
        {
            return;
        }
        arranged = key;
        var screen = device.ScreenSize;
        var f = MathF.Max(Canvas.DesignSize.X / MathF.Max(1, screen.X), Canvas.DesignSize.Y / MathF.Max(1, screen.Y));
        var top = position == BannerPosition.TopCenter;
        var inset = MathF.Max(0, top ? device.SafeArea.Y : screen.Y - device.SafeArea.Bottom);
        Height = (inset + AdBanner.BannerPixels) * f;
        var y = top ? 0f : 1f;
        Node.AnchorMin = new Vector2(0, y);
        Node.AnchorMax = new Vector2(1, y);
        Node.Pivot = new Vector2(0.5f, y);
        Node.AnchoredPosition = Vector2.Zero;
        Node.SizeDelta = new Vector2(0, Height);

        // The content takes the banner's 100 pixels on the screen side of the inset.
        var contentHeight = AdBanner.BannerPixels * f;
        content.AnchorMin = new Vector2(0, 1 - y);
        content.AnchorMax = new Vector2(1, 1 - y);
        content.Pivot = new Vector2(0.5f, 1 - y);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, contentHeight);

        var pad = 16 * f;
        var tagSize = new Vector2(MathF.Max(64, 22 * tagText.Text.Length) * f, 44 * f);
        tag.Place(new Vector2(1, 0.5f), new Vector2(-pad, 0), tagSize);
        tagText.FontSize = MathF.Max(26 * f, 32);
        tagText.MinFontSize = MathF.Max(20 * f, 32);

        var right = pad + tagSize.X + pad;
        // On a narrow window the face gives the texts room by shrinking, never by going.
        var room = (screen.X * f) - pad - right;
        var faceSize = Math.Clamp(room - (150 * f) - pad, 44 * f, 76 * f);
        face.Place(new Vector2(0, 0.5f), new Vector2(pad, 0), new Vector2(faceSize, faceSize));
        var left = pad + faceSize + pad;
        texts.AnchorMin = Vector2.Zero;
        texts.AnchorMax = Vector2.One;
        texts.Pivot = new Vector2(0.5f, 0.5f);
        texts.SizeDelta = new Vector2(-(left + right), -2 * 8 * f);
        texts.AnchoredPosition = new Vector2((left - right) / 2, 0);
        PlaceRow(wordmark.Node, 0, 0.52f);
        PlaceRow(message.Node, 0.52f, 1);
        wordmark.FontSize = 42 * f;
        wordmark.MinFontSize = MathF.Max(24 * f, 32);
        message.FontSize = MathF.Max(32 * f, 32);
        // Small enough for two lines in the message's row when one is too long.
        message.MinFontSize = MathF.Max(15 * f, 32);
    }

    private static void PlaceRow(Node row, float from, float to)
    {
        row.AnchorMin = new Vector2(0, from);
        row.AnchorMax = new Vector2(1, to);
        row.Pivot = new Vector2(0.5f, 0.5f);
        row.AnchoredPosition = Vector2.Zero;
        row.SizeDelta = Vector2.Zero;
    }
}

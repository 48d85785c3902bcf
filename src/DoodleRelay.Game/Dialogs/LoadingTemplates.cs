/*
 * Builds the node tree that LoadingManager asks for on first use and then keeps: a skeleton cover,
 * a black cover and a message pill under one sorted root. CreateLoadingPanel makes the three in
 * drawing order, switches them off and records them in a LoadingParts component. LoadingManager
 * afterwards works only through those references, toggling screens, setting texts and moving the
 * footers. The two spinners share one drawing routine that differs only in colours.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;
using DoodleRelay.Game.Widgets.Numbers;

namespace DoodleRelay.Game.Dialogs;

/// <summary>
/// The loading cover, built in code: the skeleton cover, the black cover with its white message,
/// and on top the message pill with a spinning doodle, which leaves the screen below usable.
/// </summary>
public static class LoadingTemplates
{
    /// <summary>How far above the banner the message pill sits: clear of the screens' footer buttons.</summary>
    public const float MessageLift = 300;

    /// <summary>
    /// Also fixes the pill's height: 84 plus the padding of 18 above and below gives 120, twice the
    /// corner radius of 60 used for its face.
    /// </summary>
    private const int SpinnerSize = 84;

    public static Node CreateLoadingPanel()
    {
        var root = new Node("LoadingPanel").Stretch();
        root.AddComponent(new OverlaySorting { Order = LoadingManager.SortingOrder });

        var (skeleton, skeletonFooter) = SkeletonTemplate.Create(root);
        var (black, blackText) = BlackCover(root);
        var (message, messageText, messageFooter) = MessageCover(root);

        skeleton.SetActive(false);
        black.SetActive(false);
        message.SetActive(false);
        // Must sit on the root itself, since LoadingManager calls GetComponent on the returned
        // node and throws when it finds none. SetFooterY moves each node listed in footers, so a
        // new element that has to clear the banner belongs there.
        root.AddComponent(new LoadingParts
        {
            skeltonScreen = skeleton,
            noScreen = message,
            noScreenText = messageText,
            blackScreen = black,
            blackScreenText = blackText,
            footers = [skeletonFooter, messageFooter],
        });
        return root;
    }

    private static (Node Screen, Label Text) BlackCover(Node parent)
    {
        var screen = parent.CreateChild("BlackCover").Stretch();
        screen.AddComponent(new Image { Color = Color.Black });
        var spinner = Spinner(screen, Color.White, Palette.InkSecondary);
        // With y growing downwards and the pivot at the bottom edge, the spinner ends 60 units
        // above the centre and covers -144 to -60. The text below has its pivot at the top edge,
        // so it starts at the centre and longer messages grow down, away from the spinner.
        spinner.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(SpinnerSize, SpinnerSize), new Vector2(0.5f, 1));
        var text = UiKit.Text(screen, "Message", "", 48, Color.White);
        text.VerticalAlign = VerticalAlign.Top;
        text.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1000, 360), new Vector2(0.5f, 0));
        return (screen, text);
    }

    private static (Node Screen, RichText Text, Node Footer) MessageCover(Node parent)
    {
        // No graphic catches the pointer here: players may still cheer and chat while they wait.
        var screen = parent.CreateChild("MessageCover").Stretch();
        var footer = screen.CreateChild("MessageFooter");
        SkeletonTemplate.AnchorToBottom(footer, MessageLift);

        // The pill's bottom edge rests on the footer's top edge, which puts it MessageLift above
        // the screen's bottom. SetFooterY then adds the banner: a height of 150 lifts it to 300 +
        // 150 = 450.
        var pill = footer.CreateChild("Pill").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(480, 120), new Vector2(0.5f, 1));
        var shadow = pill.CreateChild("Shadow").Stretch();
        shadow.AnchoredPosition = new Vector2(0, 10);
        shadow.SizeDelta = new Vector2(12, 12);
        shadow.AddComponent(new Image { Sprite = Shapes.SoftShadow(60, 12, Palette.Ink.WithAlpha(0.18f)), RaycastTarget = false });
        var face = pill.CreateChild("Face").Stretch();
        face.AddComponent(new Image { Sprite = Shapes.RoundedRect(60, Palette.Card, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        // Shadow and face stretch behind the pill's content; without this the horizontal group
        // would line them up beside the spinner and text.
        shadow.AddComponent(new LayoutElement { IgnoreLayout = true });
        face.AddComponent(new LayoutElement { IgnoreLayout = true });
        pill.AddComponent(new HorizontalLayoutGroup
        {
            Padding = new Thickness(36, 18, 52, 18),
            Spacing = 24,
            ChildAlignment = new Vector2(0, 0.5f),
            ControlChildHeight = false,
        });
        // Fits the pill to its content, so it widens and narrows with the message.
        pill.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize, VerticalFit = FitMode.PreferredSize });

        var spinner = Spinner(pill, Palette.Primary, Palette.Ink);
        spinner.SizeDelta = new Vector2(SpinnerSize, SpinnerSize);
        // The group leaves heights alone, so the height comes from SizeDelta above, while the
        // preferred size feeds the layout and the fitter.
        spinner.AddComponent(new LayoutElement { PreferredWidth = SpinnerSize, PreferredHeight = SpinnerSize });
        var textNode = pill.CreateChild("Message");
        textNode.SizeDelta = new Vector2(0, 64);
        var text = textNode.AddComponent(new RichText { FontSize = 48, Bold = true, Color = Palette.Ink, Alignment = HorizontalAlign.Left });
        return (screen, text, footer);
    }

    /// <summary>A pencil-drawn loop, three quarters of a ring with round ends, turning on its own.</summary>
    private static Node Spinner(Node parent, Color fill, Color outline)
    {
        var node = parent.CreateChild("Spinner");
        node.AddComponent(new Image { Texture = SpinnerArt(SpinnerSize, fill, outline), RaycastTarget = false });
        node.AddComponent(new Rotate { speed = new Vector3(0, 0, 6), isInitWhenActive = true });
        return node;
    }

    /// <summary>
    /// Draws the ring from a signed distance: the function gives how far a point lies from the
    /// stroke's edge, negative inside. At size 84 the centre line has radius 28.56 and the stroke
    /// reaches 8.4 to each side, so it runs from 20.16 to 36.96.
    /// </summary>
    private static RgbaImage SpinnerArt(int size, Color fill, Color outline)
    {
        var c = new Vector2(size / 2f);
        var radius = size * 0.34f;
        var half = size * 0.1f;
        // The ring covers angles 0 to 270 degrees; the last quarter is the gap, and endA and endB
        // are the centres of the two round ends beside it.
        var gapStart = MathF.PI * 1.5f;
        var endA = c + new Vector2(radius, 0);
        var endB = c + (new Vector2(MathF.Cos(gapStart), MathF.Sin(gapStart)) * radius);
        return Shapes.Rasterize(size, size, p =>
        {
            var q = p - c;
            var angle = MathF.Atan2(q.Y, q.X);
            // Atan2 returns values from -π to π, so negative ones are shifted by a full turn to
            // compare with gapStart: -45 degrees becomes 315 and falls in the gap.
            if (angle < 0)
            {
                angle += 2 * MathF.PI;
            }
            if (angle <= gapStart)
            {
                return MathF.Abs(q.Length() - radius) - half;
            }
            // In the gap only the nearer end counts, which rounds it off with radius half. Midway,
            // at 315 degrees on the centre line, both ends are about 21.9 away, giving 13.5 and so
            // no ink.
            return MathF.Min(Vector2.Distance(p, endA), Vector2.Distance(p, endB)) - half;
        }, fill, outline, size * 0.05f);
    }
}

/*
 * Builds a self-contained demo screen in a single pass, with nothing to call afterwards. Build
 * lays out a fixed-size design node from top to bottom: logo, bobbing faces, a card of greetings,
 * a name field, and a button with its tap counter. Confetti sits beside that node on the root, in
 * its own sorted layer. Once the tree stands, the click handler is subscribed and the face
 * animations are started by searching the design node. The tap count lives only in a local
 * variable captured by the handler, so each Build starts again from zero.
 */
using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Debug;

/// <summary>
/// A screen that exercises the engine end to end: text in every language, code-drawn art, a
/// pressable button with its animation and a text field.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>
    /// Each tag is both the row's node name and its badge text. The rows are stacked in this order.
    /// </summary>
    public static readonly IReadOnlyList<(string Tag, string Text)> Greetings =
    [
        ("EN", "Let's draw together!"),
        ("JA", "いっしょに絵を描こう！"),
        ("KO", "함께 그림을 그려요!"),
        ("ZH", "一起来画画吧！"),
        ("TW", "一起來畫畫吧！"),
        ("PT", "Vamos desenhar juntos!"),
        ("RU", "Давай рисовать вместе!"),
    ];

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot("Showcase");
        UiKit.Paper(root);
        // Blocks below hang from the top centre of this box, with y growing downwards. The lowest,
        // the counter, ends at 1980 + 60 = 2040 of 2208.
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1242, 2208));

        var logo = UiKit.Text(design, "Logo", "Doodle Relay", 140, Palette.Primary, bold: true);
        logo.OutlineWidth = 8;
        logo.OutlineColor = Palette.Ink;
        logo.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1100, 190), new Vector2(0.5f, 0));
        var tagline = UiKit.Text(design, "Tagline", "Draw it. Guess it. Pass it on.", 48, Palette.InkSecondary);
        tagline.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 350), new Vector2(1000, 70), new Vector2(0.5f, 0));

        var faces = design.CreateChild("Faces").Place(new Vector2(0.5f, 0), new Vector2(0, 460), new Vector2(900, 170), new Vector2(0.5f, 0));
        var row = faces.AddComponent(new HorizontalLayoutGroup { Spacing = 40, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        // The index also picks the colour, so Palette.Players needs at least four entries. Four
        // faces and three gaps take 4 * 170 + 3 * 40 = 800 of the row's 900.
        for (var i = 0; i < 4; i++)
        {
            var face = faces.CreateChild($"Face{i}");
            face.SizeDelta = new Vector2(170, 170);
            face.AddComponent(new Image { Texture = Doodles.Face(170, Palette.Players[i]), RaycastTarget = false });
            // Each face rises 14 and returns, starting 0.2 s after its left neighbour. Face 3
            // starts at 0.6, peaks at 1.05 and is back at 1.5.
            face.AddComponent(new Engine.Animation.AnimationPlayer()).AddClip(new AnimationClip("Bob") { Loop = true }
                .Position(face, Vector2.Zero, new Vector2(0, -14), 0.2f * i, 0.45f, Ease.InOutQuad)
                .Position(face, new Vector2(0, -14), Vector2.Zero, 0.45f + (0.2f * i), 0.45f, Ease.InOutQuad)
                .Hold(1.6f));
        }
        _ = row;

        var languages = UiKit.Card(design, "Languages");
        languages.Place(new Vector2(0.5f, 0), new Vector2(0, 700), new Vector2(1080, 720), new Vector2(0.5f, 0));
        var list = languages.CreateChild("Lines").Stretch();
        // Leaves 720 - 72 = 648 in height. Seven rows need 7 * 78 + 6 * 14 = 630, so an eighth
        // would not fit without resizing the card.
        list.SizeDelta = new Vector2(-96, -72);
        list.AddComponent(new VerticalLayoutGroup { Spacing = 14, ChildForceExpandWidth = true });
        foreach (var (tag, text) in Greetings)
        {
            var line = list.CreateChild(tag);
            line.SizeDelta = new Vector2(0, 78);
            line.AddComponent(new LayoutElement { PreferredHeight = 78 });
            var badge = line.CreateChild("Tag").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(112, 64), new Vector2(0, 0.5f));
            badge.AddComponent(new Image { Sprite = Shapes.RoundedRect(32, Palette.Highlight, Palette.Ink, 4), RaycastTarget = false });
            var tagLabel = UiKit.Text(badge, "Label", tag, 36, Palette.Ink, bold: true);
            tagLabel.Node.Stretch();
            var words = UiKit.Text(line, "Text", text, 48);
            words.HorizontalAlign = HorizontalAlign.Left;
            words.Node.Stretch();
            words.Node.SizeDelta = new Vector2(-140, 0);
            // Narrowing by 140 takes 70 off each side; moving right by 70 gives all of it to the
            // left. The text thus starts 28 past the 112-wide badge and still reaches the row's
            // right edge.
            words.Node.AnchoredPosition = new Vector2(70, 0);
        }

        var nameCard = UiKit.Card(design, "NameCard");
        nameCard.Place(new Vector2(0.5f, 0), new Vector2(0, 1480), new Vector2(1080, 250), new Vector2(0.5f, 0));
        var nameTitle = UiKit.Text(nameCard, "Title", "Your name", 36, Palette.InkSecondary, bold: true);
        nameTitle.HorizontalAlign = HorizontalAlign.Left;
        nameTitle.Node.Place(new Vector2(0, 0), new Vector2(56, 28), new Vector2(600, 50), Vector2.Zero);
        var field = UiKit.TextField(nameCard, "NameField", "Type here...", FontAsset.Default, 12);
        // Hung from the card's bottom edge, the field spans 90 to 210 of 250, clear of the title,
        // which ends at 78.
        field.Node.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(968, 120), new Vector2(0.5f, 1));

        var pill = UiKit.PillButton(design, "TapButton", "Tap me!");
        pill.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 1800), new Vector2(640, UiKit.ButtonHeight + UiKit.ButtonEdge), new Vector2(0.5f, 0));
        var counter = UiKit.Text(design, "Counter", "Nobody tapped yet", 36, Palette.InkSecondary);
        counter.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 1980), new Vector2(900, 60), new Vector2(0.5f, 0));

        var confettiNode = root.CreateChild("Confetti").Stretch();
        confettiNode.AddComponent(new OverlaySorting { Order = 10 });
        var confetti = confettiNode.AddComponent(new Confetti { Colors = Palette.Players });

        var taps = 0;
        pill.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        // The subscription is tied to the pill, so it ends with it. Only a count of exactly 1
        // drops the plural: "Tapped 1 time", then "Tapped 2 times".
        pill.Button.OnClickAsObservable.Subscribe(_ =>
        {
            taps++;
            counter.Text = string.Format(CultureInfo.InvariantCulture, "Tapped {0} time{1}", taps, taps == 1 ? "" : "s");
            confetti.Burst(90);
        }).AddTo(pill);
        // Nodes without a player yield null, which OfType drops. Every player found is asked for
        // "Bob", so one added under the design node with other clips would be asked too.
        foreach (var player in design.Descendants().Select(n => n.GetComponent<Engine.Animation.AnimationPlayer>()).OfType<Engine.Animation.AnimationPlayer>())
        {
            player.Play("Bob");
        }
        UiKit.PopIn(languages, 0.05f);
        UiKit.PopIn(nameCard, 0.12f);
    }
}

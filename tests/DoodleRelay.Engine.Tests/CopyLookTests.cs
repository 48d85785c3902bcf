/*
 * Builds a card of nested nodes with looks, layout and behaviour on it, copies it with CopyLook,
 * and checks what the copy carries over. Both tests add the original and the copy to the same
 * scene, so the two are laid out under equal conditions and their canvas bounds can be compared
 * directly. One test walks the two trees in step; the other changes each side and checks that the
 * opposite side stays as it was. Counter and Button stand for behaviour, which the copy must lack.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Engine.Tests;

/// <summary>A subtree copied for a picture: the same look and layout, none of the behaviour.</summary>
public class CopyLookTests
{
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    /// <summary>
    /// The card mixes states a copy could lose: a scaled root, a group that arranges its rows, an
    /// inactive row, a separate render layer and a disabled image. The out parameters give a test
    /// direct handles on nodes inside the original.
    /// </summary>
    private static Node Card(out Label title, out Button button)
    {
        var card = new Node("Card").Place(Vector2.Zero, new Vector2(40, 60), new Vector2(600, 800), Vector2.Zero);
        card.LocalScale = new Vector3(0.9f, 0.9f, 1);
        card.AddComponent(new Image { Sprite = Shapes.Circle(16, Color.White, Color.Black, 2), Color = new Color(1, 0.5f, 0.25f, 1), Tiled = true });
        card.AddComponent(new CanvasGroup { Alpha = 0.5f });
        card.AddComponent<Counter>();
        var rows = card.CreateChild("Rows").Stretch();
        rows.AddComponent(new VerticalLayoutGroup { Spacing = 12, Padding = new Thickness(10, 20, 10, 20), ControlChildHeight = false });
        title = rows.CreateChild("Title").AddComponent(new Label { Text = "apple", FontSize = 60, Bold = true, OutlineWidth = 4, HorizontalAlign = HorizontalAlign.Left });
        title.Node.SizeDelta = new Vector2(0, 100);
        button = rows.CreateChild("Button").AddComponent<Button>();
        button.Node.SizeDelta = new Vector2(0, 140);
        button.Node.AddComponent(new Image { Color = Color.Black });
        var hidden = rows.CreateChild("Hidden");
        hidden.SizeDelta = new Vector2(0, 50);
        hidden.SetActive(false);
        var masked = card.CreateChild("Masked").Place(Vector2.One, Vector2.Zero, new Vector2(100, 100), Vector2.One);
        masked.RenderLayer = 3;
        masked.AddComponent<RectMask>();
        masked.AddComponent(new Image { Enabled = false });
        return card;
    }

    [Fact]
    public void The_copy_keeps_every_node_and_look_and_leaves_the_behaviour_behind()
    {
        using var host = new TestHost();
        Node original = null!;
        Node copy = null!;
        host.LoadScene("S", s =>
        {
            original = s.Add(Card(out _, out _));
            copy = s.Add(original.CopyLook());
        });
        // Frames must run before the checks, because the last assertion needs the original's
        // Counter to have updated.
        host.Step(2);

        // Both trees are listed root first and paired by position, so this also checks child
        // order. Zip stops at the shorter list, so the count below fails if the copy has lost a
        // node.
        var pairs = new[] { original }.Concat(original.Descendants()).Zip(new[] { copy }.Concat(copy.Descendants())).ToList();
        Assert.Equal(original.Descendants().Count() + 1, pairs.Count);
        foreach (var (a, b) in pairs)
        {
            Assert.NotSame(a, b);
            Assert.Equal((a.Name, a.ActiveSelf, a.RenderLayer, a.LocalScale), (b.Name, b.ActiveSelf, b.RenderLayer, b.LocalScale));
            Assert.Equal(a.CanvasBounds, b.CanvasBounds);
            // Component types are compared in order with their Enabled flags, so the disabled
            // Image under Masked must arrive still disabled.
            var looks = a.Components.Where(c => c is not (Counter or Button)).ToList();
            Assert.Equal(looks.Select(c => (c.GetType(), c.Enabled)), b.Components.Select(c => (c.GetType(), c.Enabled)));
        }
        var image = copy.GetComponent<Image>()!;
        var source = original.GetComponent<Image>()!;
        Assert.Equal((source.Sprite, source.Color, source.Tiled), (image.Sprite, image.Color, image.Tiled));
        Assert.Equal(0.5f, copy.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(12, copy.Find("Rows")!.GetComponent<VerticalLayoutGroup>()!.Spacing);
        var label = copy.Find("Rows/Title")!.GetComponent<Label>()!;
        Assert.Equal(("apple", 60f, true, 4f, HorizontalAlign.Left), (label.Text, label.FontSize, label.Bold, label.OutlineWidth, label.HorizontalAlign));
        Assert.Null(copy.GetComponent<Counter>());
        Assert.True(original.GetComponent<Counter>()!.Updates > 0);
    }

    [Fact]
    public void The_copy_is_independent_of_its_original()
    {
        using var host = new TestHost();
        Node original = null!;
        Node copy = null!;
        Label title = null!;
        host.LoadScene("S", s =>
        {
            original = s.Add(Card(out title, out _));
            copy = s.Add(original.CopyLook());
        });
        var copied = copy.Find("Rows/Title")!.GetComponent<Label>()!;

        // Changes go both ways: text and a destroyed node on the original, spacing on the copy.
        // The step lets them take effect before either side is read.
        title.Text = "changed";
        original.Find("Rows/Button")!.Destroy();
        copy.Find("Rows")!.GetComponent<VerticalLayoutGroup>()!.Spacing = 40;
        host.Step(1);

        Assert.Equal("apple", copied.Text);
        Assert.NotNull(copy.Find("Rows/Button"));
        Assert.Equal(12, original.Find("Rows")!.GetComponent<VerticalLayoutGroup>()!.Spacing);
        // The copy's button row is a still picture: nothing under it takes the pointer.
        Assert.Null(copy.Find("Rows/Button")!.GetComponent<Button>());
    }
}

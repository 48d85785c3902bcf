/*
 * Tests rich text, which splits a string into text and sprite runs and builds one child node for
 * each, laid out as a centred or aligned row. Parsing is checked alone through a compact
 * description of the runs; the other tests build a real node and read its children after layout.
 * Setting the text keeps the existing nodes when the kinds of runs stay the same and rebuilds them
 * otherwise. Sprites are found by name in a static registry, so the coin is registered before each
 * test and removed after it.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;
using DoodleRelay.Game.Widgets.Numbers;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Widgets.Numbers;

public sealed class RichTextTests : IDisposable
{
    /// <summary>
    /// A name used only for these tests, as the registry is shared by whatever runs in the process.
    /// </summary>
    private const string Coin = "rich-test-coin";
    private const float Tolerance = 0.01f;

    // 64 x 32: twice as wide as tall, so a 40-unit line shows it 80 wide.
    private readonly Sprite coin = new(new RgbaImage(64, 32));

    /// <summary>
    /// xUnit creates a new instance for each test case, so the constructor and Dispose bracket
    /// every one of them.
    /// </summary>
    public RichTextTests() => RichTextSprites.Register(Coin, coin);

    public void Dispose() => RichTextSprites.Remove(Coin);

    /// <summary>Runs written as "T:text" or "S:name", joined by "|".</summary>
    private static string Describe(IEnumerable<RichTextRun> runs) =>
        string.Join("|", runs.Select(r => r.IsSprite ? $"S:{r.SpriteName}" : $"T:{r.Text}"));

    private static RichText Make(TestHost host, string text, HorizontalAlign align = HorizontalAlign.Center)
    {
        RichText rich = null!;
        host.LoadScene("S", s =>
        {
            var node = s.Add(new Node("Rich").Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 100)));
            rich = node.AddComponent(new RichText { Text = text, FontSize = 40, Alignment = align });
        });
        // Rects and canvas bounds are only meaningful after layout, so the helper runs it before
        // handing over the component. The node starts at the canvas origin and is 400 x 100, which
        // the expected positions below depend on.
        host.Loop.Layout();
        return rich;
    }

    /// <summary>
    /// The name may be in double quotes, single quotes or none, and case and extra spaces do not
    /// matter. A tag needs a non-empty name and a closing bracket; without them the characters are
    /// kept as text, so no input is lost.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("12", "T:12")]
    [InlineData("<sprite name=\"coin\"> x 3", "S:coin|T: x 3")]
    [InlineData("a<sprite name=coin>b", "T:a|S:coin|T:b")]
    [InlineData("<sprite name='star'><sprite name=\"coin\">", "S:star|S:coin")]
    [InlineData("<SPRITE  Name = \"coin\" >!", "S:coin|T:!")]
    // Other markup and broken tags stay text.
    [InlineData("<b>5</b>", "T:<b>5</b>")]
    [InlineData("<sprite=3>", "T:<sprite=3>")]
    [InlineData("<sprite name=\"\">", "T:<sprite name=\"\">")]
    [InlineData("1 < 2 > 0", "T:1 < 2 > 0")]
    [InlineData("<sprite name=\"coin\"", "T:<sprite name=\"coin\"")]
    public void Text_splits_into_text_runs_and_sprite_tags(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text)));

    [Fact]
    public void A_sprite_tag_and_text_render_as_an_image_and_a_label_side_by_side()
    {
        using var host = new TestHost();
        var rich = Make(host, $"<sprite name=\"{Coin}\">x12");

        Assert.Equal(2, rich.RunNodes.Count);
        var icon = rich.RunNodes[0];
        var label = rich.RunNodes[1];
        Assert.Same(coin, icon.GetComponent<Image>()!.Sprite);
        Assert.Equal("x12", label.GetComponent<Label>()!.Text);
        Assert.Equal(40, label.GetComponent<Label>()!.FontSize);
        // The icon is as tall as the font size and keeps its aspect; the monospace label is 3 × 20 wide.
        Assert.Equal(new Vector2(80, 40), icon.Rect.Size);
        Assert.Equal(60, label.Rect.Width, Tolerance);
        // The label starts exactly where the icon ends, so the row has no gap.
        Assert.Equal(icon.CanvasBounds.Right, label.CanvasBounds.X, Tolerance);
        // Both sit on the row's middle line.
        Assert.Equal(50, icon.CanvasBounds.Center.Y, Tolerance);
        Assert.Equal(50, label.CanvasBounds.Center.Y, Tolerance);
    }

    /// <summary>
    /// The row is 80 + 60 = 140 wide in a node of 400, which leaves 260 free: none of it on the
    /// left, half of it (130), or all of it.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlign.Left, 0)]
    [InlineData(HorizontalAlign.Center, 130)]
    [InlineData(HorizontalAlign.Right, 260)]
    public void The_row_is_aligned_inside_the_node(HorizontalAlign align, float left)
    {
        using var host = new TestHost();
        var rich = Make(host, $"<sprite name=\"{Coin}\">x12", align);

        Assert.Equal(left, rich.RunNodes[0].CanvasBounds.X, Tolerance);
        Assert.Equal(left + 140, rich.RunNodes[1].CanvasBounds.Right, Tolerance);
    }

    [Fact]
    public void The_preferred_size_is_the_whole_row()
    {
        using var host = new TestHost();
        var rich = Make(host, $"ab<sprite name=\"{Coin}\">c");

        // 40 + 80 + 20 wide; as tall as the 48-unit text line.
        Assert.Equal(new Vector2(140, 48), rich.GetPreferredSize(host.Platform.TextMeasurer, null));
    }

    [Fact]
    public void Changing_only_the_text_of_the_runs_keeps_their_nodes()
    {
        using var host = new TestHost();
        var rich = Make(host, $"<sprite name=\"{Coin}\">9");
        // A copy of the list, so the comparison below is against the nodes that existed before the
        // change.
        var before = rich.RunNodes.ToArray();

        rich.Text = $"<sprite name=\"{Coin}\">10";
        host.Loop.Layout();

        // Still an icon followed by a label, so both nodes are reused; only the label's text and
        // width change, to 2 x 20 = 40.
        Assert.Equal(before, rich.RunNodes);
        Assert.Equal("10", rich.RunNodes[1].GetComponent<Label>()!.Text);
        Assert.Equal(40, rich.RunNodes[1].Rect.Width, Tolerance);
    }

    [Fact]
    public void Changing_the_kinds_of_runs_rebuilds_the_row()
    {
        using var host = new TestHost();
        var rich = Make(host, $"<sprite name=\"{Coin}\">9");
        var old = rich.RunNodes.ToArray();

        // Icon and label become label, icon, icon, so the old nodes no longer fit the runs by
        // position.
        rich.Text = $"9<sprite name=\"{Coin}\"><sprite name=\"{Coin}\">";

        Assert.All(old, n => Assert.True(n.IsDestroyed));
        Assert.Equal(3, rich.RunNodes.Count);
        // Counting the parent's children shows that the destroyed nodes have also left the tree.
        Assert.Equal(3, rich.RunNodes[0].Parent!.Children.Count);
        Assert.NotNull(rich.RunNodes[0].GetComponent<Label>());
        Assert.All(rich.RunNodes.Skip(1), n => Assert.Same(coin, n.GetComponent<Image>()!.Sprite));
    }

    [Fact]
    public void Style_changes_reach_the_built_runs()
    {
        using var host = new TestHost();
        var rich = Make(host, $"<sprite name=\"{Coin}\">7");

        rich.FontSize = 60;
        rich.Color = Palette.Danger;
        rich.Bold = true;
        host.Loop.Layout();

        var label = rich.RunNodes[1].GetComponent<Label>()!;
        Assert.Equal((60f, Palette.Danger, true), (label.FontSize, label.Color, label.Bold));
        // The icon follows the font size: 60 tall and, at twice its height, 120 wide.
        Assert.Equal(new Vector2(120, 60), rich.RunNodes[0].Rect.Size);
    }

    [Fact]
    public void An_unknown_sprite_is_left_out_and_logged_once()
    {
        using var host = new TestHost();
        var rich = Make(host, "<sprite name=\"nobody-drew-this\">1");

        // Naming the missing sprite again keeps the same kinds of runs and must not log a second
        // error.
        rich.Text = "<sprite name=\"nobody-drew-this\">2";
        host.Step();

        // The run keeps its node, only hidden, so the label is still found at index 1.
        Assert.False(rich.RunNodes[0].ActiveSelf);
        Assert.Equal("2", rich.RunNodes[1].GetComponent<Label>()!.Text);
        Assert.Single(host.Log.Errors, e => e.Contains("nobody-drew-this", StringComparison.Ordinal));
    }
}

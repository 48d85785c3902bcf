/*
 * Checks the layout from window size down to single nodes: canvas scaling, anchors, pivots, scale
 * and rotation, layout groups, group alpha and mask clipping. Tests build a small tree inside
 * LoadScene and read results such as CanvasBounds, EffectiveAlpha or ClipRect afterwards. Changes
 * made later need Loop.Layout or a step before they are read. Canvas coordinates start at the top
 * left with y growing downwards, so an anchor or pivot of (0, 0) means top left and (1, 1) bottom
 * right.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Engine.Tests;

public class LayoutTests
{
    private const float Tolerance = 0.01f;

    /// <summary>
    /// Compares the four parts within the tolerance, because scaling and centring work in floats.
    /// The message prints both rectangles, which a bare Assert.True would not.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance
            && MathF.Abs(expected.Width - actual.Width) < Tolerance && MathF.Abs(expected.Height - actual.Height) < Tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>A 400x300 frame whose top-left sits at (100, 200) on the canvas, pivoted at its centre.</summary>
    private static Node Frame(Scene s) =>
        s.Add(new Node("Frame").Place(Vector2.Zero, new Vector2(300, 350), new Vector2(400, 300), new Vector2(0.5f, 0.5f)));

    /// <summary>
    /// Size is the frame's size times the anchor span, plus sizeDelta. The pivot lands at the
    /// anchor point plus anchoredPosition, where a stretched axis takes the point between its
    /// anchors at the pivot's fraction. For the insets row: width 400 - 30 = 370, pivot x 100 + 200
    /// - 5 = 295, left edge 295 - 185 = 110.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected canvas bounds
        { "centred", new(0.5f), new(0.5f), new(0.5f), new(100, 50), Vector2.Zero, new(250, 325, 100, 50) },
        { "top-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(10, 20), new(110, 220, 100, 50) },
        { "bottom-right corner", Vector2.One, Vector2.One, Vector2.One, new(100, 50), new(-10, -20), new(390, 430, 100, 50) },
        { "pivot off centre", new(0.5f), new(0.5f), new(0, 1), new(100, 50), Vector2.Zero, new(300, 300, 100, 50) },
        { "stretched", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new(100, 200, 400, 300) },
        // insets left 10, top 25, right 20, bottom 35
        { "stretched with insets", Vector2.Zero, Vector2.One, new(0.5f), new(-30, -60), new(-5, -5), new(110, 225, 370, 240) },
        { "top strip", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 80), new(0, 15), new(100, 215, 400, 80) },
        { "right half", new(0.5f, 0), Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(300, 200, 200, 300) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_rectangle(
        string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position, RectF expected)
    {
        // The name only labels the case in the test output; the discard marks it as deliberately
        // unused.
        _ = name;
        using var host = new TestHost();
        Node child = null!;
        host.LoadScene("S", s =>
        {
            child = Frame(s).CreateChild("Child");
            child.AnchorMin = anchorMin;
            child.AnchorMax = anchorMax;
            child.Pivot = pivot;
            child.SizeDelta = sizeDelta;
            child.AnchoredPosition = position;
        });

        AssertRect(expected, child.CanvasBounds);
        Assert.Equal(expected.Size, child.Size);
        // The pivot is the local origin.
        var pivotCanvas = child.LocalToCanvas(Vector2.Zero);
        // For the off-centre pivot (0, 1), the expected point is x 300 + 100 * 0 = 300 and y 300 +
        // 50 * 1 = 350, the rectangle's bottom-left corner.
        Assert.Equal(expected.X + (expected.Width * pivot.X), pivotCanvas.X, Tolerance);
        Assert.Equal(expected.Y + (expected.Height * pivot.Y), pivotCanvas.Y, Tolerance);
    }

    [Fact]
    public void Setting_Size_on_a_stretched_node_keeps_its_anchors()
    {
        using var host = new TestHost();
        Node child = null!;
        host.LoadScene("S", s => child = Frame(s).CreateChild("Child").Stretch());

        // With stretched anchors the size is an offset from the 400x300 frame, so this amounts to
        // a SizeDelta of (-100, -200). The node stays centred: x = 100 + (400 - 300) / 2 = 150 and
        // y = 200 + (300 - 100) / 2 = 300.
        child.Size = new Vector2(300, 100);
        host.Loop.Layout();

        Assert.Equal(Vector2.Zero, child.AnchorMin);
        Assert.Equal(Vector2.One, child.AnchorMax);
        AssertRect(new RectF(150, 300, 300, 100), child.CanvasBounds);
    }

    /// <summary>
    /// The factor is canvas units per screen pixel, the larger of 1242 / width and 2208 / height,
    /// so the design area fits on both axes. At 1920x1080 those are about 0.647 and 2.044; the
    /// second wins and the canvas becomes 1920 * 2.0444 = 3925.33 wide.
    /// </summary>
    [Theory]
    [InlineData(621, 1104, 2f, 1242f, 2208f)]
    [InlineData(1242, 2208, 1f, 1242f, 2208f)]
    [InlineData(2484, 4416, 0.5f, 1242f, 2208f)]
    [InlineData(1920, 1080, 2.0444444f, 3925.3333f, 2208f)] // landscape: the canvas grows wider
    [InlineData(621, 2208, 2f, 1242f, 4416f)] // tall and narrow: the canvas grows taller
    [InlineData(0, 0, 2208f, 2208f, 2208f)] // a minimised window counts as one pixel
    public void Canvas_fits_the_design_area_into_any_window(int width, int height, float factor, float canvasW, float canvasH)
    {
        using var host = new TestHost();
        var canvas = host.Loop.Canvas;
        // Set before the scene loads, so the root is laid out against the new canvas. A root
        // without a placement fills the canvas, which its bounds confirm below.
        canvas.SetScreenSize(width, height);
        Node root = null!;
        host.LoadScene("S", s => root = s.CreateRoot("Root"));

        Assert.Equal(factor, canvas.Factor, 0.0001f);
        Assert.Equal(canvasW, canvas.Size.X, 0.01f);
        Assert.Equal(canvasH, canvas.Size.Y, 0.01f);
        Assert.True(canvas.Size.X >= Canvas.DesignSize.X - 0.01f && canvas.Size.Y >= Canvas.DesignSize.Y - 0.01f);
        AssertRect(new RectF(0, 0, canvasW, canvasH), root.CanvasBounds);
        // A point away from corner and centre makes the trip to canvas and back depend on the
        // factor.
        var screen = new Vector2(width / 3f, height / 4f);
        Assert.Equal(screen.X, canvas.CanvasToScreen(canvas.ScreenToCanvas(screen)).X, 0.01f);
    }

    [Fact]
    public void Scale_and_rotation_carry_down_to_children()
    {
        using var host = new TestHost();
        Node parent = null!, child = null!, grandchild = null!, turned = null!;
        host.LoadScene("S", s =>
        {
            parent = s.Add(new Node("Parent").Place(Vector2.Zero, new Vector2(600, 1000), new Vector2(200, 200), new Vector2(0.5f)));
            parent.LocalScale = new Vector3(2, 2, 1);
            // Place without a pivot uses the anchor as pivot, so this child turns and scales about
            // its own centre. The parent's scale doubles the offset too: the centre lands at 600 +
            // 50 * 2 = 700 and the width becomes 200.
            child = parent.AddChild(new Node("Child").Place(new Vector2(0.5f), new Vector2(50, 0), new Vector2(100, 100)));
            grandchild = child.AddChild(new Node("Grandchild").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40)));
            // The scales multiply to 2 * 0.5 = 1, so the grandchild keeps its 40x40 size around
            // (700, 1000).
            grandchild.LocalScale = new Vector3(0.5f, 0.5f, 1);
            turned = s.Add(new Node("Turned").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), new Vector2(0.5f)));
            turned.LocalEulerAngles = new Vector3(0, 0, 90);
        });

        AssertRect(new RectF(400, 800, 400, 400), parent.CanvasBounds);
        AssertRect(new RectF(600, 900, 200, 200), child.CanvasBounds);
        AssertRect(new RectF(680, 980, 40, 40), grandchild.CanvasBounds);
        // The first point lies 10 units inside the child's bottom-right corner, the second 10
        // units left of its edge. The second is still inside the parent, so the test must use the
        // child's own area.
        Assert.True(child.ContainsCanvasPoint(new Vector2(790, 1090)));
        Assert.False(child.ContainsCanvasPoint(new Vector2(590, 1000)));
        // A quarter turn about the centre (100, 100) swaps the 200x100 sides, giving 100x200 from
        // (50, 0).
        AssertRect(new RectF(50, 0, 100, 200), turned.CanvasBounds);
    }

    [Fact]
    public void Vertical_group_with_a_fitter_sizes_content_from_its_labels()
    {
        using var host = new TestHost();
        Node content = null!;
        Label shortLabel = null!, wrapped = null!;
        Node hidden = null!, fixedBox = null!, ignored = null!;
        host.LoadScene("S", s =>
        {
            var viewport = s.Add(new Node("Viewport").Place(Vector2.Zero, Vector2.Zero, new Vector2(500, 1000)));
            content = viewport.CreateChild("Content");
            content.AnchorMin = Vector2.Zero;
            // The anchors stretch the width to the viewport but leave the height to the fitter.
            // With the pivot on the top edge, the content grows downwards from a fixed top.
            content.AnchorMax = new Vector2(1, 0);
            content.Pivot = new Vector2(0.5f, 0);
            content.SizeDelta = Vector2.Zero;
            content.AddComponent(new VerticalLayoutGroup { Padding = new Thickness(10, 20, 30, 40), Spacing = 5 });
            content.AddComponent<ContentSizeFitter>();

            // Font 100: characters 50 wide, lines 120 tall; 460 inner width holds 9 characters.
            shortLabel = content.CreateChild("Short").AddComponent(new Label { Text = "ab", FontSize = 100 });
            hidden = content.CreateChild("Hidden");
            hidden.AddComponent(new Label { Text = "never shown", FontSize = 100 });
            // An inactive child must take neither height nor spacing, which is why the total below
            // has only two gaps.
            hidden.SetActive(false);
            wrapped = content.CreateChild("Wrapped").AddComponent(new Label { Text = "abcd efgh ijkl", FontSize = 100 });
            fixedBox = content.CreateChild("Fixed");
            fixedBox.AddComponent(new LayoutElement { PreferredWidth = 60, PreferredHeight = 50 });
            ignored = content.CreateChild("Badge").Place(Vector2.One, Vector2.Zero, new Vector2(30, 30));
            ignored.AddComponent(new LayoutElement { IgnoreLayout = true });
        });

        // 20 top + 120 + 5 + 240 + 5 + 50 + 40 bottom
        AssertRect(new RectF(0, 0, 500, 480), content.CanvasBounds);
        // Children are centred in the 460 inner width. The short label is 2 * 50 = 100 wide, so x
        // = 10 + (460 - 100) / 2 = 190.
        AssertRect(new RectF(190, 20, 100, 120), shortLabel.Node.CanvasBounds);
        // The wrapped label takes the width of its longest line, 9 * 50 = 450, which leaves 5
        // units on either side.
        AssertRect(new RectF(15, 145, 450, 240), wrapped.Node.CanvasBounds);
        Assert.Equal(["abcd efgh", "ijkl"], wrapped.Lines.Select(l => l.Text));
        AssertRect(new RectF(210, 390, 60, 50), fixedBox.CanvasBounds);
        // The badge ignores the group and hangs from the content's bottom-right corner: 500 - 30 =
        // 470 and 480 - 30 = 450.
        AssertRect(new RectF(470, 450, 30, 30), ignored.CanvasBounds);

        // Text that grows a line pushes the rest down and the content grows with it.
        shortLabel.Text = "abcdefgh abcdefgh";
        host.Step();
        AssertRect(new RectF(0, 0, 500, 600), content.CanvasBounds);
        AssertRect(new RectF(15, 265, 450, 240), wrapped.Node.CanvasBounds);

        hidden.SetActive(true);
        host.Step();
        // The hidden text has 11 characters, 550 units, and wraps to two lines. Activating it adds
        // one gap of 5 and 240 of height.
        Assert.Equal(600 + 5 + 240, content.Rect.Height, Tolerance);
    }

    [Fact]
    public void Horizontal_group_lays_children_side_by_side()
    {
        using var host = new TestHost();
        Node row = null!;
        Node[] cells = null!;
        host.LoadScene("S", s =>
        {
            row = s.Add(new Node("Row").Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 100)));
            row.AddComponent(new HorizontalLayoutGroup { Padding = new Thickness(10), Spacing = 20, ControlChildHeight = false });
            cells = new[] { "a", "bb", "ccc" }.Select(t =>
            {
                var n = row.CreateChild(t);
                // The group sets the width from the label, so zero is only a start; the height of
                // 40 stays because ControlChildHeight is off.
                n.SizeDelta = new Vector2(0, 40);
                n.AddComponent(new Label { Text = t, FontSize = 40 });
                return n;
            }).ToArray();
        });

        // Widths 20, 40, 60 from 20 units a character; heights kept and centred across the row.
        AssertRect(new RectF(10, 30, 20, 40), cells[0].CanvasBounds);
        AssertRect(new RectF(50, 30, 40, 40), cells[1].CanvasBounds);
        AssertRect(new RectF(110, 30, 60, 40), cells[2].CanvasBounds);
    }

    [Fact]
    public void CanvasGroup_alpha_multiplies_down_the_tree()
    {
        using var host = new TestHost();
        Node outer = null!, inner = null!, leaf = null!, sibling = null!;
        CanvasGroup innerGroup = null!;
        host.LoadScene("S", s =>
        {
            outer = s.CreateRoot("Outer");
            outer.AddComponent(new CanvasGroup { Alpha = 0.5f });
            inner = outer.CreateChild("Inner");
            innerGroup = inner.AddComponent(new CanvasGroup { Alpha = 0.4f });
            leaf = inner.CreateChild("Leaf");
            sibling = outer.CreateChild("Sibling");
            sibling.AddComponent(new CanvasGroup { Alpha = 3f });
        });

        Assert.Equal(0.5f, outer.EffectiveAlpha, 0.0001f);
        // Nested groups multiply, 0.5 * 0.4 = 0.2, and a leaf without a group takes the value of
        // its parent.
        Assert.Equal(0.2f, inner.EffectiveAlpha, 0.0001f);
        Assert.Equal(0.2f, leaf.EffectiveAlpha, 0.0001f);
        Assert.Equal(0.5f, sibling.EffectiveAlpha, 0.0001f); // alpha above 1 is clamped

        // A disabled group counts as 1, so only the outer 0.5 is left after the next layout.
        innerGroup.Enabled = false;
        host.Loop.Layout();
        Assert.Equal(0.5f, leaf.EffectiveAlpha, 0.0001f);
    }

    [Fact]
    public void RectMask_clips_descendants_to_the_intersection_of_masks()
    {
        using var host = new TestHost();
        Node outside = null!, outer = null!, inner = null!, deep = null!;
        host.LoadScene("S", s =>
        {
            outside = s.CreateRoot("Unmasked");
            outer = s.Add(new Node("Outer").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400), Vector2.Zero));
            outer.AddComponent<RectMask>();
            inner = outer.AddChild(new Node("Inner").Place(Vector2.Zero, new Vector2(300, 300), new Vector2(400, 400), Vector2.Zero));
            inner.AddComponent<RectMask>();
            deep = inner.AddChild(new Node("Deep").Stretch());
        });

        Assert.Null(outside.ClipRect);
        // A mask clips its descendants and not its own node, so the outer one has no clip although
        // it carries a mask.
        Assert.Null(outer.ClipRect);
        AssertRect(new RectF(100, 100, 400, 400), inner.ClipRect!.Value);
        // The outer mask spans 100 to 500 on both axes and the inner 400 to 800; their overlap
        // runs from 400 to 500.
        AssertRect(new RectF(400, 400, 100, 100), deep.ClipRect!.Value);
    }
}

/*
 * Checks that layout and input agree about where the drawing card is, whatever the window size.
 * Each test builds a DrawRig, calls StartDrawing, and then either compares rectangles in canvas
 * units or sends pointer events and looks at the painted pixels. OverPixel links the two: it turns
 * a pixel of the 400 × 400 canvas into the canvas point over its centre, half a pixel away from
 * the edges where rounding could pick a neighbour. After a size change the host is stepped before
 * anything is read, because the rectangles come from the last layout.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Screens.Panels;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>The canvas stays exactly on the drawing card, and strokes land under the pointer, at any window size.</summary>
public sealed class DrawAreaLayoutTests
{
    public static TheoryData<int, int> WindowSizes => new()
    {
        { 621, 1104 },
        { 1080, 1920 },
        { 1440, 2560 },
        { 1080, 2340 },
        { 1920, 1080 },
        { 800, 800 },
        { 500, 2000 },
    };

    private static void AssertSame(RectF expected, RectF actual)
    {
        // The largest difference among the four edges and sizes decides, so one wrong side fails
        // even when the others match. The tolerance absorbs float rounding from scaling.
        var error = new[] { expected.X - actual.X, expected.Y - actual.Y, expected.Width - actual.Width, expected.Height - actual.Height }.Max(MathF.Abs);
        Assert.True(error < 0.01f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Both sides lose the margin, hence twice the value off width and height.
    /// </summary>
    private static RectF Inset(RectF r, float by) => new(r.X + by, r.Y + by, r.Width - (2 * by), r.Height - (2 * by));

    /// <summary>The canvas point over the centre of one canvas pixel.</summary>
    private static Vector2 OverPixel(DrawRig rig, int x, int y) => rig.Inside.Position + (new Vector2(x + 0.5f, y + 0.5f) * rig.Inside.Size / 400f);

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void After_a_resize_the_canvas_and_the_replicas_cover_exactly_the_inside_of_the_square_card(int width, int height)
    {
        using var rig = new DrawRig();
        rig.StartDrawing();

        rig.Host.Loop.Canvas.SetScreenSize(width, height);
        rig.Host.Step(2);

        var card = rig.Panel.drawCard.CanvasBounds;
        Assert.Equal(card.Width, card.Height, 0.01f);
        Assert.Equal(1200, card.Width, 0.01f);
        AssertSame(Inset(card, CardFrame.CanvasInset), rig.Inside);
        AssertSame(rig.Inside, rig.Paint.Node.CanvasBounds);
        AssertSame(rig.Inside, rig.Manager.otherDrawingParent.CanvasBounds);
        // The design area fits the window, so the whole card is on screen.
        var screen = new RectF(0, 0, rig.Host.Loop.Canvas.Size.X, rig.Host.Loop.Canvas.Size.Y);
        // Cutting the card to the screen changes nothing only if no part of it sticks out.
        Assert.Equal(card, card.Intersect(screen));
    }

    [Fact]
    public void Replicas_follow_the_card_when_the_screen_moves_the_panel_and_keep_the_spot_while_it_is_hidden()
    {
        using var rig = new DrawRig();
        rig.StartDrawing();

        // As a safe area would: the panel shifts and shrinks inside the screen.
        var panelRoot = rig.Panel.Node;
        panelRoot.AnchoredPosition = new Vector2(30, 140);
        panelRoot.SizeDelta = new Vector2(-60, -280);
        rig.Host.Step(2);
        // Taken while the panel is still shown; the replicas are compared with this spot after the
        // panel is hidden.
        var moved = rig.Inside;
        rig.Panel.Hide();
        rig.Host.Step(2);

        // Guards the next check: with the inside still at (33, 618), the replicas could match it
        // without having followed anything.
        Assert.NotEqual(new Vector2(621 - 588, 618), moved.Position);
        AssertSame(moved, rig.Manager.otherDrawingParent.CanvasBounds);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void A_tap_stamps_exactly_the_canvas_pixel_under_the_pointer(int width, int height)
    {
        using var rig = new DrawRig();
        rig.StartDrawing();
        rig.Host.Loop.Canvas.SetScreenSize(width, height);
        rig.Host.Step(2);

        // The same stamp is made twice, by a tap and by DrawPoint, so the test needs no knowledge
        // of the brush. The corners show an offset of one pixel, and (0, 399) also shows a flipped
        // or swapped axis.
        foreach (var (x, y) in new[] { (0, 0), (399, 399), (0, 399), (211, 137) })
        {
            rig.Paint.ClearImage();
            rig.Host.Tap(OverPixel(rig, x, y));
            var tapped = DrawRig.Painted(rig.Paint);

            rig.Paint.ClearImage();
            rig.Paint.DrawPoint(x, y);
            Assert.Equal(DrawRig.Painted(rig.Paint), tapped);
        }
    }

    [Theory]
    [InlineData(1440, 2560)]
    [InlineData(1920, 1080)]
    [InlineData(500, 2000)]
    public void A_fast_stroke_across_the_card_in_two_frames_leaves_no_gap(int width, int height)
    {
        using var rig = new DrawRig(screen: new Vector2(width, height));
        rig.StartDrawing();

        rig.Host.PointerDown(OverPixel(rig, 10, 20));
        rig.Host.Step();
        rig.Host.PointerTo(OverPixel(rig, 390, 380));
        rig.Host.Step();
        rig.Host.PointerUp();
        rig.Host.Step();

        var painted = DrawRig.Painted(rig.Paint);
        // Whole-number division cuts y down, for example to 20 at x = 11, where the line is at
        // 20.95. The width of the pen covers that fraction.
        for (var x = 10; x <= 390; x++)
        {
            // The line from (10, 20) to (390, 380) passes y = 20 + (x - 10) * 360 / 380.
            var y = 20 + ((x - 10) * 360 / 380);
            Assert.Contains((x, y), painted);
        }
    }

    [Fact]
    public void On_a_1080_by_1920_screen_the_card_spans_the_share_of_the_width_its_design_size_gives()
    {
        using var rig = new DrawRig(screen: new Vector2(1080, 1920));
        rig.StartDrawing();

        // Factor is canvas units per pixel, here 1242 / 1080 = 1.15, so 1200 units come to about
        // 1043.5 pixels, or 0.966 of the width.
        var cardPixels = rig.Panel.drawCard.CanvasBounds.Width / rig.Host.Loop.Canvas.Factor;

        // min(1080 / 1242, 1920 / 2208) = 0.8696 of a design unit per pixel.
        Assert.Equal(1200 * 0.8696 / 1080, cardPixels / 1080, 3);
    }

    [Fact]
    public void On_a_1080_by_1920_screen_a_pointer_at_540_960_puts_the_pen_marker_at_621_1104()
    {
        using var rig = new DrawRig(screen: new Vector2(1080, 1920));
        rig.StartDrawing();

        // Pointer positions are given to the host in canvas units: 621 / 1.15 = 540 and 1104 /
        // 1.15 = 960, which the conversion below confirms.
        rig.Host.PointerDown(new Vector2(621, 1104));
        rig.Host.Step();

        Assert.Equal(new Vector2(540, 960), rig.Host.CanvasToScreen(new Vector2(621, 1104)));
        Assert.True(rig.Panel.drawingPen.ActiveInHierarchy);
        Assert.Equal(new Vector2(621, 1104), rig.Panel.drawingPen.AnchoredPosition);
    }
}

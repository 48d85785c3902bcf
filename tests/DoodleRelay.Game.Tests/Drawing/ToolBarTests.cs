/*
 * Checks the drawing tool bar through a DrawRig, which hosts the draw panel without a full game. A
 * test calls StartDrawing first, taps or drags on nodes through the rig's host, and then reads the
 * outcome from two sides: the painter's state in rig.Paint and the look of the bar's buttons.
 * Where the look or the enabled state of a button matters, a frame is stepped before it is read.
 * The last test spans two drawing turns in one rig and then a second rig, to separate what
 * outlives a turn from what outlives a game.
 */
using System.Numerics;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Screens;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>The tool bar under the drawing card: where it sits, what its buttons do to the local canvas, how long a choice lasts.</summary>
public sealed class ToolBarTests
{
    /// <summary>
    /// Flattens the three button groups and the two history buttons into one list, so the layout
    /// test covers them in a single loop; the swatch mark is not a button and is left out.
    /// </summary>
    private static IEnumerable<Button> Buttons(DrawToolBar bar) =>
        [.. bar.swatches, .. bar.toolButtons, .. bar.sizeButtons, bar.undoBtn, bar.redoBtn];

    [Theory]
    [InlineData(621, 1104)]
    [InlineData(1080, 2340)]
    [InlineData(900, 700)]
    [InlineData(1400, 800)]
    public void The_bar_lies_between_the_card_and_the_footer_on_the_window_whatever_its_shape(int width, int height)
    {
        using var rig = new DrawRig(screen: new Vector2(width, height));
        rig.StartDrawing();
        var bar = rig.Panel.toolBar;
        var card = rig.Panel.drawCard.CanvasBounds;
        var window = rig.Host.Loop.Canvas.Size;

        // The constants are checked apart from the window: card, area top and bar height together
        // must end above the footer in layout units. The loop below then checks the laid out boxes
        // for the given window.
        Assert.True(DrawPanelTemplate.CardSize + GameLayout.AreaTop + DrawToolBarTemplate.Height <= GameLayout.Height - GameLayout.FooterHeight);
        foreach (var button in Buttons(bar))
        {
            var box = button.Node.CanvasBounds;
            // Y grows downwards here, so the card ends at Y + Height and a button must start at or
            // below that.
            Assert.True(box.Y >= card.Y + card.Height, $"{button.Node.Name} reaches up to {box.Y}, the card ends at {card.Y + card.Height}");
            Assert.True(box.X >= card.X && box.X + box.Width <= card.X + card.Width, $"{button.Node.Name} is wider out than the card");
            Assert.True(box.Y + box.Height <= window.Y && box.X >= 0 && box.X + box.Width <= window.X, $"{button.Node.Name} is off the window");
        }
    }

    [Fact]
    public void The_buttons_change_the_local_pen_and_mark_what_the_canvas_uses()
    {
        using var rig = new DrawRig();
        rig.StartDrawing();
        var bar = rig.Panel.toolBar;

        rig.Host.Tap(bar.swatches[4].Node);
        rig.Host.Tap(bar.sizeButtons[3].Node);
        rig.Host.Step();
        // The painter holds both the chosen indexes and the values looked up from them, so both
        // are checked; a change that updates one without the other fails on this line or the next.
        Assert.Equal((4, 3, PenTool.Pen), (rig.Paint.colourIndex, rig.Paint.sizeIndex, rig.Paint.tool));
        Assert.Equal((ToolPalette.Colours[4], ToolPalette.Sizes[3]), (rig.Paint.paintColor, rig.Paint.brushSize));
        // The two choices are marked differently: a separate mark moves to the chosen swatch,
        // while a chosen size button swaps its own sprite for the chosen face.
        Assert.Equal(bar.swatches[4].Node.AnchoredPosition, bar.swatchMark.AnchoredPosition);
        Assert.Same(bar.chosenFace, bar.sizeButtons[3].Node.GetComponent<Image>()!.Sprite);
        Assert.Same(bar.idleFace, bar.sizeButtons[0].Node.GetComponent<Image>()!.Sprite);

        rig.Host.Tap(bar.toolButtons[(int)PenTool.Eraser].Node);
        Assert.Equal(PenTool.Eraser, rig.Paint.tool);
        // A colour is for the pen: picked while erasing, it brings the pen back.
        rig.Host.Tap(bar.swatches[2].Node);
        Assert.Equal((2, PenTool.Pen), (rig.Paint.colourIndex, rig.Paint.tool));
    }

    [Fact]
    public void Filling_by_a_touch_on_the_card_and_undo_and_redo_press_only_when_they_can()
    {
        using var rig = new DrawRig();
        rig.StartDrawing();
        var bar = rig.Panel.toolBar;
        rig.Host.Step();
        Assert.False(bar.undoBtn.Interactable);
        Assert.False(bar.redoBtn.Interactable);

        rig.Host.Tap(bar.swatches[6].Node);
        rig.Host.Tap(bar.toolButtons[(int)PenTool.Fill].Node);
        // One touch is enough to colour the whole card, because the untouched canvas has a single
        // colour and nothing stops the fill.
        rig.Host.Tap(rig.At(0.5f, 0.5f));
        rig.Host.Step();

        var blue = ToolPalette.Colours[6].Packed;
        // The pixel bytes are viewed as one uint per pixel, so a whole pixel is compared with the
        // packed colour at once.
        Assert.False(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rig.Paint.pixels).ContainsAnyExcept(blue), "the whole card is blue");
        Assert.True(bar.undoBtn.Interactable);
        Assert.True(rig.Panel.isDrawn);

        rig.Host.Tap(bar.undoBtn.Node);
        rig.Host.Step();
        Assert.Empty(DrawRig.Painted(rig.Paint));
        Assert.False(bar.undoBtn.Interactable);
        Assert.True(bar.redoBtn.Interactable);
        rig.Host.Tap(bar.redoBtn.Node);
        rig.Host.Step();
        Assert.Equal(PenSettings.CanvasWidth * PenSettings.CanvasHeight, DrawRig.Painted(rig.Paint).Count);
    }

    [Fact]
    public void The_pen_is_kept_from_one_drawing_turn_to_the_next_while_its_undo_steps_are_not_and_a_new_game_starts_with_ink()
    {
        using (var rig = new DrawRig())
        {
            rig.StartDrawing();
            rig.Host.Tap(rig.Panel.toolBar.swatches[9].Node);
            rig.Host.Tap(rig.Panel.toolBar.sizeButtons[2].Node);
            // Leaves paint and an undo step behind, so that the empty canvas and CanUndo being
            // false afterwards prove that Initialize dropped them.
            rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));

            // The next drawing turn prepares the panel again.
            rig.Data.roomInfo.nowTurn = 3;
            rig.Panel.Initialize();
            rig.Host.Step();

            Assert.Empty(DrawRig.Painted(rig.Paint));
            Assert.Equal((9, 2), (rig.Paint.colourIndex, rig.Paint.sizeIndex));
            Assert.False(rig.Paint.CanUndo);
        }
        // The first rig is disposed at the end of its block, so choices 9 and 2 could reach this
        // one only through something that outlives a rig.
        using var next = new DrawRig();
        next.StartDrawing();
        Assert.Equal((ToolPalette.InkIndex, 0, PenTool.Pen), (next.Paint.colourIndex, next.Paint.sizeIndex, next.Paint.tool));
        Assert.Equal((PenSettings.Ink, PenSettings.BrushRadius), (next.Paint.paintColor, next.Paint.brushSize));
    }
}

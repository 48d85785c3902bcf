/*
 * Checks tool actions by painting on a headless 40x30 pad and comparing copies of its pixels taken
 * before and after. Strokes arrive as touches replayed by the harness, while picks, fills, undo
 * and redo go through UseTool, which returns whether the action was taken. The refusal tests call
 * ApplyTool and expect pixels, picks and history to stay put and a warning in the host's log. No
 * canvas is shared between tests, because xUnit builds a new instance of the class for each case.
 */
using DoodleRelay.Engine.Input;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>The tool actions on one canvas: colours, sizes, eraser, fill, undo and redo, and the actions it refuses.</summary>
public sealed class DrawToolTests : IDisposable
{
    private readonly PadHarness h = new(40, 30);

    /// <summary>
    /// Copies the buffer on each read, so a picture kept in a local stays as it was while later
    /// strokes paint on.
    /// </summary>
    private byte[] Pixels => h.Pad.pixels!.ToArray();

    /// <summary>
    /// Began and Moved land on the same pixel and Ended follows; together they make one undo step,
    /// which the thirty-step test relies on.
    /// </summary>
    private void Dot(int x, int y) => h.Stroke(0, (x, y), (x, y));

    [Fact]
    public void Undo_and_redo_walk_back_and_forth_through_the_strokes_and_a_new_stroke_ends_redo()
    {
        var blank = Pixels;
        h.Stroke(0, (2, 2), (20, 2));
        var one = Pixels;
        // These two picks must not become history steps: the second undo below has to land on the
        // picture after the first stroke.
        h.Pad.UseTool(ToolAction.Colour(3));
        h.Pad.UseTool(ToolAction.Size(2));
        h.Stroke(0, (2, 10), (20, 10));
        var two = Pixels;
        h.Stroke(0, (2, 20), (20, 20));

        Assert.True(h.Pad.UseTool(ToolAction.Undo));
        Assert.Equal(two, Pixels);
        Assert.True(h.Pad.UseTool(ToolAction.Undo));
        Assert.Equal(one, Pixels);
        Assert.True(h.Pad.UseTool(ToolAction.Redo));
        Assert.Equal(two, Pixels);
        Assert.True(h.Pad.UseTool(ToolAction.Undo));
        Assert.True(h.Pad.UseTool(ToolAction.Undo));
        Assert.Equal(blank, Pixels);
        Assert.False(h.Pad.CanUndo);

        // Redoes one stroke of three, so two are still waiting when the dot is drawn, and the dot
        // must drop them both.
        Assert.True(h.Pad.UseTool(ToolAction.Redo));
        Dot(30, 25);
        Assert.False(h.Pad.CanRedo);
        var drawn = Pixels;
        Assert.False(h.Pad.UseTool(ToolAction.Redo));
        Assert.Equal(drawn, Pixels);
    }

    [Fact]
    public void The_clear_buttons_clear_is_one_undo_step_while_a_clear_for_a_new_drawing_forgets_them_all()
    {
        h.Stroke(0, (2, 2), (20, 12));
        h.Pad.UseTool(ToolAction.Fill(30, 25));
        var drawn = Pixels;

        h.Pad.UseTool(ToolAction.Clear);
        Assert.Empty(h.Painted());
        Assert.True(h.Pad.UseTool(ToolAction.Undo));
        Assert.Equal(drawn, Pixels);
        Assert.True(h.Pad.UseTool(ToolAction.Redo));
        Assert.Empty(h.Painted());
        // Brings the drawing back, so that ClearImage has pixels to wipe and steps to forget.
        Assert.True(h.Pad.UseTool(ToolAction.Undo));

        h.Pad.ClearImage();
        Assert.False(h.Pad.CanUndo);
        Assert.False(h.Pad.UseTool(ToolAction.Undo));
        Assert.Empty(h.Painted());
    }

    [Fact]
    public void The_last_thirty_steps_can_be_undone_and_no_more()
    {
        byte[]? afterFifth = null;
        for (var i = 0; i < DrawHistory.MaxSteps + 5; i++)
        {
            // Dots stand 2 pixels apart, 18 to a row, with rows 4 apart: i = 17 lands on (36, 2)
            // and i = 18 on (2, 6). None covers another, so each step changes the picture.
            Dot(2 + (i % 18 * 2), 2 + (i / 18 * 4));
            if (i == 4)
            {
                afterFifth = Pixels;
            }
        }

        // MaxSteps + 5 dots were drawn, so the five oldest steps have dropped out and undoing the
        // rest ends at the picture after the fifth dot.
        for (var i = 0; i < DrawHistory.MaxSteps; i++)
        {
            Assert.True(h.Pad.UseTool(ToolAction.Undo), $"undo {i + 1}");
        }
        Assert.Equal(afterFifth, Pixels);
        Assert.False(h.Pad.UseTool(ToolAction.Undo));
        Assert.Equal(afterFifth, Pixels);
    }

    [Fact]
    public void The_eraser_paints_the_paper_at_the_chosen_size_and_a_colour_picked_meanwhile_waits_for_the_pen()
    {
        h.Pad.UseTool(ToolAction.Size(3));
        h.Stroke(0, (5, 15), (35, 15));
        var inked = h.Painted().Count;
        h.Pad.UseTool(ToolAction.Tool(PenTool.Eraser));
        h.Pad.UseTool(ToolAction.Colour(5));

        h.Stroke(0, (20, 0), (20, 29));

        Assert.True(h.Painted().Count < inked - 20);
        Assert.DoesNotContain(h.Painted(), p => p.X == 20);
        Assert.Equal(h.Pad.clearColor, Color32At(20, 15));
        h.Pad.UseTool(ToolAction.Tool(PenTool.Pen));
        Dot(20, 15);
        Assert.Equal(ToolPalette.Colours[5], Color32At(20, 15));
    }

    [Fact]
    public void A_fill_takes_the_touched_region_and_stops_at_a_closed_line()
    {
        // A box from (10, 5) to (30, 20); the pen of radius 1 leaves no gap between its stamps.
        h.Pad.UseTool(ToolAction.Size(0));
        h.Pad.SetBrushSize(1);
        h.Stroke(0, (10, 5), (30, 5), (30, 20), (10, 20), (10, 5));
        var line = h.Painted();
        h.Pad.UseTool(ToolAction.Colour(2));

        h.Pad.UseTool(ToolAction.Fill(20, 12));

        var inside = ToolPalette.Colours[2];
        Assert.Equal(inside, Color32At(20, 12));
        // The inner corner pixel of the box: its right side covers columns 29 and 30, its bottom
        // rows 19 and 20.
        Assert.Equal(inside, Color32At(28, 18));
        Assert.Equal(h.Pad.clearColor, Color32At(2, 2));
        Assert.Equal(h.Pad.clearColor, Color32At(35, 25));
        Assert.All(line, p => Assert.Equal(PadHarness.Ink, Color32At(p.X, p.Y)));
    }

    [Fact]
    public void A_replayed_touch_with_the_fill_tool_paints_nothing_the_fill_travels_as_its_own_action()
    {
        var used = new List<ToolAction>();
        // Subscribed before the pick, so the list holds the pick and would also catch a fill
        // raised by the stroke.
        using var _ = h.Pad.OnToolUsed.Subscribe(used.Add);
        h.Pad.UseTool(ToolAction.Tool(PenTool.Fill));

        h.Stroke(0, (5, 5), (30, 20));

        Assert.Empty(h.Painted());
        Assert.Equal([ToolAction.Tool(PenTool.Fill)], used);
    }

    /// <summary>
    /// A row holds a label for failures, the action and the reason in its log line. Indices start
    /// at 0, so Count is the first one past a table, and x = 40 is the first column past the
    /// canvas.
    /// </summary>
    public static TheoryData<string, ToolAction, string> Refused => new()
    {
        { "an unknown action", new ToolAction((ToolActionKind)99, 1, 2), "unknown action" },
        { "a colour past the table", ToolAction.Colour(ToolPalette.Colours.Count), "no such colour" },
        { "a negative colour", ToolAction.Colour(-1), "no such colour" },
        { "a size past the table", ToolAction.Size(ToolPalette.Sizes.Count), "no such size" },
        { "an unknown tool", new ToolAction(ToolActionKind.Tool, 7), "no such tool" },
        { "a fill right of the canvas", ToolAction.Fill(40, 3), "off the canvas" },
        { "a fill above it", ToolAction.Fill(3, -1), "off the canvas" },
        { "a redo with nothing undone", ToolAction.Redo, "nothing to redo" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_tool_action_that_cannot_be_is_logged_and_changes_nothing(string what, ToolAction action, string reason)
    {
        // Gives the canvas a picked colour, ink and an undo step, so a refused action that reset
        // them would show. Nothing has been undone, which is why the redo row is refused.
        h.Pad.UseTool(ToolAction.Colour(4));
        h.Stroke(0, (2, 2), (20, 12));
        var pixels = Pixels;
        var before = (h.Pad.colourIndex, h.Pad.sizeIndex, h.Pad.tool, h.Pad.paintColor, h.Pad.brushSize, h.Pad.CanUndo, h.Pad.CanRedo);

        Assert.False(h.Pad.ApplyTool(action), what);

        Assert.Equal(pixels, Pixels);
        Assert.Equal(before, (h.Pad.colourIndex, h.Pad.sizeIndex, h.Pad.tool, h.Pad.paintColor, h.Pad.brushSize, h.Pad.CanUndo, h.Pad.CanRedo));
        Assert.True(h.Host.Log.Contains($"Tool action {action} ignored: {reason}", LogLevel.Warning), what);
    }

    /// <summary>
    /// Stands apart from the refusal table because that test draws a stroke first, which would give
    /// the undo something to take back.
    /// </summary>
    [Fact]
    public void An_undo_with_nothing_drawn_is_logged_and_changes_nothing()
    {
        var blank = Pixels;

        Assert.False(h.Pad.ApplyTool(ToolAction.Undo));

        Assert.Equal(blank, Pixels);
        Assert.True(h.Host.Log.Contains("Tool action Undo ignored: nothing to undo", LogLevel.Warning));
    }

    private Color32 Color32At(int x, int y)
    {
        var (r, g, b, a) = h.PixelAt(x, y);
        return new Color32(r, g, b, a);
    }

    public void Dispose() => h.Dispose();
}

/*
 * Draws on a small pad through simulated touches and tool actions, takes the canvas as a picture,
 * and replays the StrokeTape found for that picture. A DrawingReplay is moved on by Advance or
 * sent to its end by Skip, and its Picture must then equal the stored pixels byte for byte. The
 * harness clock gives the strokes their timing, so the order of clock advances, touches and tool
 * uses decides the expected length. xUnit builds a new instance for each case, so every drawing
 * starts on a fresh pad.
 */
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.Replay;
using DoodleRelay.Game.Tests.Drawing;

namespace DoodleRelay.Game.Tests.Replay;

/// <summary>A kept drawing painted again: it ends as the stored picture, whatever tools made it, at most six seconds long.</summary>
public sealed class DrawingReplayTests : IDisposable
{
    private readonly PadHarness drawn = new(40, 30, gamePen);

    private static void gamePen(Brushpad pad)
    {
        PenSettings.Configure(pad);
        (pad.overrideWidth, pad.overrideHeight) = (40, 30);
    }

    public static TheoryData<string> Drawings => ["pen", "colours and sizes", "eraser", "fill", "undo", "redo", "clear button", "started afresh"];

    /// <summary>
    /// Moves the clock on 40 ms before each point, so a stroke of three points spans 80 ms from
    /// first to last. A point equal to the first would begin the touch again, so the points passed
    /// in must not return to the start.
    /// </summary>
    private void Stroke(params (float X, float Y)[] points)
    {
        foreach (var point in points)
        {
            drawn.Host.AdvanceClock(TimeSpan.FromMilliseconds(40));
            drawn.Replay(drawn.Touch(0, point == points[0] ? Engine.Input.TouchPhase.Began : Engine.Input.TouchPhase.Moved, point.X, point.Y));
        }
        drawn.Replay(drawn.Touch(0, Engine.Input.TouchPhase.Ended, points[^1].X, points[^1].Y));
        // A further frame without touches lets the pad see that the finger is gone.
        drawn.Replay();
    }

    private void Use(ToolAction action)
    {
        drawn.Host.AdvanceClock(TimeSpan.FromMilliseconds(100));
        // A refused action would leave the drawing without the step its case is about, so it fails
        // here.
        Assert.True(drawn.Pad.UseTool(action));
    }

    /// <summary>
    /// Every case begins with the same stroke; "pen" has no branch below because that stroke is its
    /// whole drawing.
    /// </summary>
    private void Draw(string drawing)
    {
        Stroke((2, 2), (20, 4), (30, 20));
        switch (drawing)
        {
            case "colours and sizes":
                Use(ToolAction.Colour(3));
                Use(ToolAction.Size(2));
                Stroke((5, 25), (35, 8));
                break;
            case "eraser":
                Use(ToolAction.Size(1));
                Use(ToolAction.Tool(PenTool.Eraser));
                Stroke((10, 0), (12, 29));
                break;
            case "fill":
                // The line runs across the full width, giving the later fill at (20, 25) an edge
                // to meet.
                Stroke((0, 15), (39, 15));
                Use(ToolAction.Colour(5));
                Use(ToolAction.Fill(20, 25));
                break;
            case "undo":
                Stroke((0, 15), (39, 15));
                Use(ToolAction.Undo);
                Stroke((5, 28), (6, 10));
                break;
            case "redo":
                Stroke((0, 15), (39, 15));
                // Two undos and one redo leave the history partway, so the replay must follow both
                // directions.
                Use(ToolAction.Undo);
                Use(ToolAction.Undo);
                Use(ToolAction.Redo);
                break;
            case "clear button":
                // The undo comes after the clear and a later stroke, so the replay has to keep a
                // history that reaches across a clear.
                Use(ToolAction.Clear);
                Stroke((5, 28), (6, 10));
                Use(ToolAction.Undo);
                break;
            case "started afresh":
                // The pen chosen before the new drawing is the pen it starts with.
                Use(ToolAction.Colour(4));
                drawn.Pad.ClearImage();
                Stroke((3, 3), (36, 26));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Drawings))]
    public void A_replay_frame_by_frame_ends_pixel_for_pixel_as_the_stored_drawing(string drawing)
    {
        Draw(drawing);
        var stored = drawn.Pad.GetCanvasAsTexture();
        var tape = StrokeTape.Of(stored)!;
        // A cut tape could end right merely by showing the stored picture, which would prove
        // nothing about the replayed steps.
        Assert.False(tape.Cut);

        var replay = new DrawingReplay(tape, stored);
        var frames = 0;
        while (replay.Advance(1f / 60f))
        {
            frames++;
            // Also keeps a replay that never finishes from looping forever.
            Assert.True(frames < 60 * DrawingReplay.MaxSeconds, "the replay runs past its six seconds");
        }

        // At its own pace from the first stroke on: one frame for every sixtieth of a second it took to draw.
        var took = tape.Span - (DrawingReplay.FirstMarkMillis(tape) - tape.Steps[0].Millis);
        // A drawing that took 300 ms should need 18 frames; 17 to 19 pass, which allows for
        // rounding at the ends.
        Assert.InRange(frames, (took * 60 / 1000) - 1, (took * 60 / 1000) + 1);
        Assert.Equal(stored.Pixels, replay.Picture.Pixels);
    }

    [Fact]
    public void A_long_drawing_is_sped_up_to_six_seconds_and_a_tap_skips_to_its_end()
    {
        // Each round takes 1000 ms plus two points of 40 ms, so the thirty strokes span about 32
        // seconds, far beyond the limit.
        for (var i = 0; i < 30; i++)
        {
            drawn.Host.AdvanceClock(TimeSpan.FromSeconds(1));
            Stroke((i, 2), (i, 28));
        }
        var stored = drawn.Pad.GetCanvasAsTexture();
        var replay = new DrawingReplay(StrokeTape.Of(stored)!, stored);
        Assert.InRange(replay.Duration, DrawingReplay.MaxSeconds - 0.01f, DrawingReplay.MaxSeconds);

        replay.Advance(DrawingReplay.MaxSeconds / 2);
        // Halfway through, the picture must still be unfinished, or the skip below would show
        // nothing.
        Assert.NotEqual(stored.Pixels, replay.Picture.Pixels);
        Assert.InRange(replay.Progress, 0.45f, 0.55f);

        replay.Skip();
        Assert.True(replay.IsDone);
        Assert.Equal(stored.Pixels, replay.Picture.Pixels);
    }

    [Fact]
    public void The_wait_before_the_first_stroke_is_left_out_and_the_replay_starts_painting_at_once()
    {
        // The turn's clear and the pen came long before the player put the pen down.
        drawn.Host.AdvanceClock(TimeSpan.FromSeconds(8));
        Use(ToolAction.Colour(3));
        drawn.Host.AdvanceClock(TimeSpan.FromSeconds(2));
        Stroke((2, 2), (20, 4), (30, 20));
        var stored = drawn.Pad.GetCanvasAsTexture();
        var replay = new DrawingReplay(StrokeTape.Of(stored)!, stored);
        // The picture of a replay that has not been advanced, copied as the state the real replay
        // must have left after 0.05 seconds.
        var paper = new DrawingReplay(StrokeTape.Unreplayable(), stored).Picture.Pixels.ToArray();

        // The three points span 80 ms, while the waits before them add up to ten seconds; the
        // range has no room for any of that wait.
        Assert.InRange(replay.Duration, 0.05f, 0.2f);
        replay.Advance(0.05f);
        Assert.NotEqual(paper, replay.Picture.Pixels);
        replay.Skip();
        Assert.Equal(stored.Pixels, replay.Picture.Pixels);
    }

    [Fact]
    public void A_tape_cut_at_its_limit_ends_on_the_stored_picture_and_later_strokes_leave_a_snapshot_alone()
    {
        Stroke((2, 2), (20, 4));
        var early = drawn.Pad.GetCanvasAsTexture();
        var earlyTape = StrokeTape.Of(early)!;
        var count = earlyTape.Count;
        // The tape already holds the first stroke, so this many more points must overrun it. The
        // points sweep the 40 by 30 pad row by row and start over after 1200.
        for (var i = 0; i < StrokeTape.MaxSteps; i++)
        {
            drawn.Pad.DrawPoint(i % 40, i / 40 % 30);
        }
        // The tape taken with the early picture must not grow with the pad's later strokes.
        Assert.Equal(count, earlyTape.Count);
        var stored = drawn.Pad.GetCanvasAsTexture();
        var tape = StrokeTape.Of(stored)!;
        Assert.True(tape.Cut);
        Assert.Equal(StrokeTape.MaxSteps, tape.Count);

        // The last points are missing from the tape, so its steps alone cannot lead to the stored
        // picture.
        var replay = new DrawingReplay(tape, stored);
        replay.Skip();

        Assert.Equal(stored.Pixels, replay.Picture.Pixels);
    }

    public void Dispose()
    {
        drawn.Dispose();
    }
}

/*
 * Replays hand-made touch and mouse frames into the pad of a PadHarness and compares the painted
 * pixels with exact sets. Positions are given in canvas pixels; Stroke plays a list of points for
 * one finger, while Replay plays one frame, which may hold several touches or none. Expected
 * pixels are built from Row, whose two ends are both included, and joined with Union. Because the
 * sets are compared whole, a stray joining line fails a test just as a gap does. The upload and
 * draw counters show when the texture was refreshed and whether a stamp was reported as local.
 */
using System.Numerics;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing.Painting;
using static DoodleRelay.Game.Tests.Drawing.PadHarness;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>Touch and mouse frames replayed into a radius 1 canvas that stamps every point.</summary>
public class TouchReplayTests
{
    /// <summary>
    /// Merges into a new set, so the given sets stay unchanged and a pixel shared by two strokes
    /// counts once.
    /// </summary>
    private static HashSet<(int, int)> Union(params HashSet<(int, int)>[] sets)
    {
        var all = new HashSet<(int, int)>();
        foreach (var s in sets)
        {
            all.UnionWith(s);
        }
        return all;
    }

    [Fact]
    public void A_fast_stroke_is_joined_without_gaps_from_began_through_moves()
    {
        using var h = new PadHarness();

        // The first move jumps 28 pixels in one step, so the pad has to fill in the points
        // between: x from 2 to 34 gives 33 pixels.
        h.Stroke(0, (2, 5), (30, 5), (34, 5));

        Assert.Equal(Row(2, 34, 5), h.Painted());
    }

    [Fact]
    public void A_new_stroke_of_the_same_finger_is_not_joined_to_the_last_one()
    {
        using var h = new PadHarness();

        h.Stroke(0, (2, 2), (5, 2));
        // The same finger starts again far away; had its last point (5, 2) been kept, a slanted
        // line to (20, 20) would show up in the painted set.
        h.Stroke(0, (20, 20), (25, 20));

        Assert.Equal(Union(Row(2, 5, 2), Row(20, 25, 20)), h.Painted());
    }

    [Fact]
    public void Leaving_the_canvas_and_coming_back_starts_a_fresh_stroke()
    {
        using var h = new PadHarness();

        h.Replay(h.Touch(0, TouchPhase.Began, 2, 5));
        h.Replay(h.Touch(0, TouchPhase.Moved, 10, 5));
        // This point is left of the canvas. Neither the way out from (10, 5) nor the way back to
        // (10, 15) is painted, so the second row starts exactly at the point of return.
        h.Replay(h.Touch(0, TouchPhase.Moved, -6, 12));
        h.Replay(h.Touch(0, TouchPhase.Moved, 10, 15));
        h.Replay(h.Touch(0, TouchPhase.Moved, 14, 15));
        h.Replay(h.Touch(0, TouchPhase.Ended, 14, 15));

        Assert.Equal(Union(Row(2, 10, 5), Row(10, 14, 15)), h.Painted());
    }

    [Fact]
    public void A_stroke_that_begins_outside_starts_where_it_enters()
    {
        using var h = new PadHarness();
        // Gives finger 0 an earlier last point, (22, 20). A stroke that begins outside must not
        // join its entry at (5, 5) to that old point.
        h.Stroke(0, (20, 20), (22, 20));

        h.Replay(h.Touch(0, TouchPhase.Began, -3, 5));
        h.Replay(h.Touch(0, TouchPhase.Moved, 5, 5));
        h.Replay(h.Touch(0, TouchPhase.Moved, 8, 5));

        Assert.Equal(Union(Row(20, 22, 20), Row(5, 8, 5)), h.Painted());
    }

    [Fact]
    public void Touches_off_the_canvas_paint_nothing()
    {
        using var h = new PadHarness();

        // The step from (-1, 5) to (40, 5) crosses the whole canvas, yet paints nothing because
        // both of its ends lie outside.
        h.Stroke(0, (-1, 5), (40, 5), (5, 30), (-20, -20));

        Assert.Empty(h.Painted());
        Assert.Equal(0, h.Uploads);
    }

    [Fact]
    public void Two_fingers_draw_two_strokes_that_are_not_joined()
    {
        using var h = new PadHarness();

        h.Replay(h.Touch(0, TouchPhase.Began, 2, 3), h.Touch(1, TouchPhase.Began, 2, 20));
        h.Replay(h.Touch(0, TouchPhase.Moved, 10, 3), h.Touch(1, TouchPhase.Moved, 12, 20));
        // One finger lifts in the same frame in which the other moves on; the second stroke must
        // still reach x = 16.
        h.Replay(h.Touch(0, TouchPhase.Ended, 10, 3), h.Touch(1, TouchPhase.Moved, 16, 20));

        Assert.Equal(Union(Row(2, 10, 3), Row(2, 16, 20)), h.Painted());
    }

    [Theory]
    [InlineData(20)]
    [InlineData(31)]
    [InlineData(-1)]
    public void Fingers_without_a_stroke_slot_are_ignored(int finger)
    {
        using var h = new PadHarness();

        h.Stroke(finger, (2, 5), (10, 5));
        // Finger 19 has a slot and shares the frame with the ignored finger. Its single pixel
        // shows that a finger without a slot is skipped by itself and does not discard the frame.
        h.Replay(h.Touch(finger, TouchPhase.Began, 20, 20), h.Touch(19, TouchPhase.Began, 30, 10));

        Assert.Equal(Row(30, 30, 10), h.Painted());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_frame_with_any_touch_over_ui_or_a_selected_element_paints_nothing(bool secondTouchOverUi, bool uiSelected)
    {
        using var h = new PadHarness();
        // The first touch is clear of the UI in both cases, so an empty canvas means that the
        // whole frame was dropped, not just the touch over the UI.
        TouchDetail[] frame = [h.Touch(0, TouchPhase.Began, 5, 5), h.Touch(1, TouchPhase.Began, 20, 20, overUi: secondTouchOverUi)];

        h.Pad.TouchPaintCustom(2, frame, uiSelected);

        Assert.Empty(h.Painted());
        Assert.Equal(0, h.Uploads);
    }

    [Fact]
    public void Replayed_frames_upload_at_once_when_pixels_changed_and_never_report_a_local_stamp()
    {
        using var h = new PadHarness();
        var version = h.Pad.drawingTexture!.Version;
        var uploads = new List<int>();

        h.Replay(h.Touch(0, TouchPhase.Began, 2, 5));
        uploads.Add(h.Uploads);
        h.Replay(h.Touch(0, TouchPhase.Moved, 8, 5));
        uploads.Add(h.Uploads);
        h.Replay(h.Touch(0, TouchPhase.Ended, 8, 5));
        uploads.Add(h.Uploads);
        h.Replay();
        uploads.Add(h.Uploads);

        // The counts are running totals: the press and the move each change pixels, while the
        // release at the same point and the empty frame add no upload.
        Assert.Equal([1, 2, 2, 2], uploads);
        Assert.Equal(version + 2, h.Pad.drawingTexture.Version);
        Assert.Empty(h.Draws);
    }

    [Fact]
    public void A_replayed_mouse_press_drag_and_release_paints_a_joined_stroke()
    {
        using var h = new PadHarness();
        var p = (float x, float y) => new Vector3(h.ScreenAt(x, y), 0);

        // The first three flags are pressed this frame, held, and released this frame; the last
        // two are over the UI and UI selected.
        h.Pad.MousePaintCustom(true, true, false, p(3, 8), false, false);
        h.Pad.MousePaintCustom(false, true, false, p(12, 8), false, false);
        h.Pad.MousePaintCustom(false, true, false, p(-5, 8), false, false);
        h.Pad.MousePaintCustom(false, true, false, p(20, 8), false, false);
        h.Pad.MousePaintCustom(false, true, false, p(24, 8), false, false);
        h.Pad.MousePaintCustom(false, false, true, p(24, 8), false, false);

        Assert.Equal(Union(Row(3, 12, 8), Row(20, 24, 8)), h.Painted());
        // Six frames give four uploads, for x = 3, 12, 20 and 24; the frame outside the canvas and
        // the release change no pixels.
        Assert.Equal(4, h.Uploads);
        Assert.Empty(h.Draws);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_replayed_mouse_frame_over_ui_or_with_a_selection_paints_nothing(bool overUi, bool selected)
    {
        using var h = new PadHarness();

        h.Pad.MousePaintCustom(true, true, false, new Vector3(h.ScreenAt(5, 5), 0), overUi, selected);

        Assert.Empty(h.Painted());
    }

    [Fact]
    public void The_ui_is_hidden_while_a_finger_paints_and_shown_once_no_finger_is_down()
    {
        Node ui = null!;
        // The node is assigned inside the callback, so ui can be used only once the harness has
        // run it.
        using var h = new PadHarness(configure: p =>
        {
            ui = new Node("Ui");
            p.userInterface = ui;
            p.hideUIWhilePainting = true;
        });
        var seen = new List<bool>();

        h.Replay(h.Touch(0, TouchPhase.Began, 5, 5));
        seen.Add(h.Pad.isUIVisible);
        h.Replay(h.Touch(0, TouchPhase.Ended, 5, 5));
        seen.Add(h.Pad.isUIVisible);
        h.Replay();
        seen.Add(h.Pad.isUIVisible);

        // The frame that carries the Ended touch still counts as painting; the UI returns with the
        // next frame, which has no touches.
        Assert.Equal([false, false, true], seen);
        Assert.True(ui.ActiveSelf);
    }
}

/*
 * Drives a canvas with simulated pointer input through the host's frame loop and checks which
 * pixels change, what OnDraw reports and when the texture is uploaded. ScaledScene builds the
 * scene for all but the button test, and the caller must dispose the host it returns. Pointer
 * positions are given in canvas units, while OnDraw and TouchPaintCustom work in window points, so
 * the tests convert with CanvasToScreen. The expected pixels come from the harness's Row, the
 * marks of a horizontal radius 1 stroke.
 */
using System.Numerics;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.TestSupport;
using R3;
using static DoodleRelay.Game.Tests.Drawing.PadHarness;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>The canvas painted from this device's pointer, through the real loop.</summary>
public class PointerPaintingTests
{
    /// <summary>
    /// A 40x20 canvas on a 400x200 node centred 200 units left of and 300 below the screen centre,
    /// scaled (1.5, 0.75): on screen it spans x 121..721 and y 1329..1479, 15 x 7.5 units a pixel.
    /// </summary>
    private static (TestHost Host, Brushpad Pad) ScaledScene(Action<Brushpad>? configure = null)
    {
        var host = new TestHost();
        Brushpad pad = null!;
        host.LoadScene("Paint", s =>
        {
            var node = s.Root.AddChild(new Node("Pad").Place(new Vector2(0.5f, 0.5f), new Vector2(-200, 300), new Vector2(400, 200)));
            // The scale works about the node's centre. Unscaled, the node would span x 221..621
            // and y 1304..1504, and the hit test below picks points that lie in only one of the
            // two rectangles.
            node.LocalScale = new Vector3(1.5f, 0.75f, 1);
            pad = new Brushpad
            {
                enableTouch = true,
                createCanvasMesh = false,
                overrideResolution = true,
                overrideWidth = 40,
                overrideHeight = 20,
                brushSize = 1,
                hiQualityBrush = true,
                paintColor = PadHarness.Ink,
            };
            // Runs before the pad joins the node, so a test's settings are in place when the
            // component starts.
            configure?.Invoke(pad);
            node.AddComponent(pad);
        });
        return (host, pad);
    }

    private static HashSet<(int X, int Y)> Painted(Brushpad pad) => PadHarness.PaintedIn(pad.pixels!, pad.texWidth, pad.texHeight, pad.clearColor);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_paints_where_the_pointer_went_over_a_moved_and_scaled_canvas(bool touch)
    {
        var (host, pad) = ScaledScene(p => p.enableTouch = touch);
        using var _ = host;

        // Centres of pixels (4, 10) and (30, 10).
        host.Drag(new Vector2(188.5f, 1407.75f), new Vector2(578.5f, 1407.75f), frames: 3);

        // The drag's moves are 130 units apart, about 8.7 pixels, so an unbroken row shows that
        // the stamps of successive frames are joined. The set holds 28 pixels on row 10 and 27 on
        // row 9.
        Assert.Equal(Row(4, 30, 10), Painted(pad));
    }

    [Fact]
    public void Only_the_scaled_rectangle_takes_touches()
    {
        var (host, pad) = ScaledScene();
        using var _ = host;

        // Inside the unscaled 400x200 node but above the squashed one.
        host.Tap(new Vector2(400, 1320));
        Assert.Empty(Painted(pad));

        // Left of the unscaled node but on the widened one: pixel (1, 9).
        host.Tap(new Vector2(150, 1400));
        // (150 - 121) / 15 is about 1.9 and (1400 - 1329) / 7.5 about 9.5, which gives column 1
        // and row 9.
        Assert.Equal(Row(1, 1, 9), Painted(pad));
    }

    [Fact]
    public void Local_stamps_report_the_pointer_position_once_per_frame()
    {
        var (host, pad) = ScaledScene();
        using var _ = host;
        var draws = new List<Vector2>();
        pad.OnDraw.Subscribe(p => draws.Add(p));

        var from = new Vector2(188.5f, 1407.75f);
        var to = new Vector2(578.5f, 1407.75f);
        host.Drag(from, to, frames: 3);

        // Down, then the three moves of the drag; the release frame stamps nothing.
        Assert.Equal(new[] { 0, 1, 2, 3 }.Select(i => host.CanvasToScreen(Vector2.Lerp(from, to, i / 3f))), draws);
    }

    [Fact]
    public void A_replica_ignores_the_local_pointer_but_paints_what_is_replayed()
    {
        var (host, pad) = ScaledScene(p => p.isManualDrowing = true);
        using var _ = host;
        // Read once the scene is loaded, so only later uploads count: none for the local drag,
        // exactly one for the replayed touch.
        var version = pad.drawingTexture!.Version;

        host.Drag(new Vector2(188.5f, 1407.75f), new Vector2(578.5f, 1407.75f), frames: 3);
        Assert.Empty(Painted(pad));
        Assert.Equal(version, pad.drawingTexture.Version);

        var at = new Vector3(host.CanvasToScreen(new Vector2(188.5f, 1407.75f)), 0);
        pad.TouchPaintCustom(1, [new TouchDetail(0, (int)TouchPhase.Began, at, false)], false);
        Assert.Equal(Row(4, 4, 10), Painted(pad));
        Assert.Equal(version + 1, pad.drawingTexture.Version);
    }

    [Fact]
    public void A_button_over_the_canvas_keeps_its_taps_off_the_drawing_and_a_card_behind_does_not()
    {
        using var host = new TestHost();
        Brushpad pad = null!;
        host.LoadScene("Paint", s =>
        {
            // The card behind the canvas catches the pointer like any image; the canvas covers it.
            var card = s.Root.AddChild(new Node("Card").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400), Vector2.Zero));
            card.AddComponent<Image>();
            var node = s.Root.AddChild(new Node("Pad").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400), Vector2.Zero));
            pad = node.AddComponent(new Brushpad { enableTouch = true, createCanvasMesh = false, overrideResolution = true, overrideWidth = 40, overrideHeight = 40, brushSize = 1 });
            // Added after the canvas, so it lies on top, over units 100..200 on both axes. The tap
            // at 155 is inside both nodes and must go to the button.
            var button = s.Root.AddChild(new Node("Clear").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), Vector2.Zero));
            button.AddComponent<Image>();
            button.AddComponent<Button>();
        });

        host.Tap(new Vector2(155, 155));
        Assert.Empty(Painted(pad));

        host.Tap(new Vector2(355, 355));
        // (355 - 100) / 10 = 25.5, so the tap falls in pixel 25 on both axes, clear of the button.
        Assert.Equal(Row(25, 25, 25), Painted(pad));
    }

    [Fact]
    public void Real_time_uploads_follow_every_frame_that_changed_pixels()
    {
        var (host, pad) = ScaledScene();
        using var _ = host;
        var frames = UploadFrames(host, pad);

        host.PointerDown(new Vector2(188.5f, 1407.75f));
        // The pointer stays still, yet each of these four frames stamps and uploads again. The
        // release comes in the fifth frame and adds no upload.
        host.Step(4);
        host.PointerUp();
        host.Step(3);

        Assert.Equal([1, 2, 3, 4], frames);
    }

    [Fact]
    public void Throttled_uploads_wait_the_update_interval_and_still_show_the_last_stamps()
    {
        var (host, pad) = ScaledScene(p => p.realTimeTexUpdate = false);
        using var _ = host;
        // Three frames make 0.09 s and four make 0.12 s, so a 0.1 s interval lets an upload
        // through on every fourth frame: 1, 5, 9 and so on.
        host.FrameTime = 0.03f;
        var frames = UploadFrames(host, pad);

        // A held finger stamps every frame; the canvas shows it at most every 0.1 s.
        host.PointerDown(new Vector2(188.5f, 1407.75f));
        host.Step(20);
        host.PointerTo(new Vector2(578.5f, 1407.75f));
        host.Step();
        host.PointerUp();
        // Runs on to frame 27. The move's stamps went up in frame 21, so frame 25, where the next
        // upload would be due, must stay quiet.
        host.Step(6);

        Assert.Equal([1, 5, 9, 13, 17, 21], frames);
        Assert.False(pad.textureNeedsUpdate);
        Assert.Equal(Row(4, 30, 10), Painted(pad));
    }

    private static List<long> UploadFrames(TestHost host, Brushpad pad)
    {
        // Frames are counted from this call, so make it just before the first input: the next Step
        // is then frame 1. The returned list goes on filling as the host runs.
        var start = host.Loop.FrameCount;
        var frames = new List<long>();
        pad.OnUpdateTexture.Subscribe(_ => frames.Add(host.Loop.FrameCount - start));
        return frames;
    }
}

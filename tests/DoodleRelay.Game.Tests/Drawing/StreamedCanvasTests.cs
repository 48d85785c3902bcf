/*
 * Checks how the drawing manager handles canvases in a three-player online game: the local
 * player's networked view, the spare canvas that replaces it when no view can be made, and the
 * copies that show the other players' drawings. Most tests call StartDrawing first, which makes
 * the local view, then register views by player id and look at drawingMap, render layers, cameras
 * and painted pixels. The copies are fakes, so strokes reach them through direct TouchPaintCustom
 * calls and not through a stream. The last test stands apart: it builds a real DrawingNetView and
 * times the replay of its kept strokes.
 */
using System.Numerics;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Records;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>Online play: the local player's networked canvas and the registered views of every player.</summary>
public sealed class StreamedCanvasTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no canvas or map entry carries
    /// over from one test to the next.
    /// </summary>
    private readonly DrawRig rig = new(PlayMode.Online, players: 3);

    /// <summary>
    /// The id must be one that drawingMap does not hold yet, since a second registration under the
    /// same id is ignored. isManualDrowing is set before the view is registered, because the copy
    /// is to be painted by TouchPaintCustom calls.
    /// </summary>
    private FakeNetView Replica(int playerId)
    {
        var view = FakeNetView.Create(rig.Host.Scene.Root, "Replica" + playerId);
        view.paint.isManualDrowing = true;
        rig.Manager.AddDrawingView(playerId, view);
        return view;
    }

    /// <summary>
    /// Collects the layers of the node and its whole subtree, so a result with a single value
    /// proves that no descendant stayed behind on another layer.
    /// </summary>
    private static IEnumerable<int> Layers(Node node) => node.Descendants().Prepend(node).Select(n => n.RenderLayer).Distinct();

    [Fact]
    public void Online_the_local_player_paints_a_networked_canvas_moved_into_the_card_while_the_spare_takes_no_input()
    {
        // Read before StartDrawing, which sets the spare's mask to 0; afterwards there would be
        // nothing left to compare with.
        var spareMask = rig.Manager.clearanceDrawing.paintLayerMask;

        rig.StartDrawing();
        var own = rig.Factory.Made!;

        Assert.Equal([(DrawingManager.DrawingNetViewTemplate, new Vector3(0, 0, 100), (byte)0)], rig.Factory.Requests);
        Assert.Same(own.paint, rig.Paint);
        Assert.Equal(spareMask, rig.Paint.paintLayerMask);
        Assert.Equal(0, rig.Manager.clearanceDrawing.paintLayerMask);
        // The canvas goes into the card; the view's own node stays live outside the panel.
        Assert.Same(rig.Panel.drawCardInside, rig.Paint.Node.Parent);
        Assert.Same(rig.Host.Scene.Root.Find("Game"), own.Node.Parent);
        Assert.Equal((400, 400), (rig.Paint.overrideWidth, rig.Paint.overrideHeight));
        rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));
        Assert.NotEmpty(DrawRig.Painted(rig.Paint));
        Assert.Empty(DrawRig.Painted(rig.Manager.clearanceDrawing));
    }

    [Fact]
    public void Without_a_room_service_the_spare_canvas_stands_in_and_the_fault_is_logged()
    {
        // Taken away before Initialize, because that call is the one that looks for a factory.
        rig.Manager.netViewFactory = null;
        rig.ExpectedErrors.Add("No room service");

        rig.Manager.Initialize();

        Assert.Same(rig.Manager.clearanceDrawing, rig.Paint);
        Assert.True(rig.Host.Log.Contains("No room service to create DrawingNetView", LogLevel.Error));
    }

    [Fact]
    public void A_replica_gets_its_own_camera_and_layer_under_the_replica_parent_while_the_own_view_is_only_listed()
    {
        rig.StartDrawing();
        var own = rig.Factory.Made!;
        rig.Manager.AddDrawingView(1, own);
        var replica = Replica(2);

        var ownInfo = rig.Manager.drawingMap[1];
        var info = rig.Manager.drawingMap[2];
        Assert.Null(ownInfo.camera);
        Assert.Equal([0], Layers(own.Node));
        Assert.NotNull(info.camera);
        // The camera sees layers 10 and 12 (1024 + 4096 = 5120): the one a copy rests on and the
        // one ShowMyNote lifts it to. A lifted copy therefore stays in view of its own camera.
        Assert.Equal((1 << 10) | (1 << 12), info.camera.cullingMask);
        Assert.Equal(rig.Host.Loop.Canvas.ScreenSize, info.camera.targetSize);
        Assert.Equal(info.camera.cullingMask, replica.paint.paintLayerMask);
        Assert.Same(rig.Manager.otherDrawingParent, replica.Node.Parent);
        Assert.Equal([10], Layers(replica.Node));

        // A second registration of the same player changes nothing.
        var again = FakeNetView.Create(rig.Host.Scene.Root, "Again");
        rig.Manager.AddDrawingView(2, again);
        Assert.Same(replica, rig.Manager.drawingMap[2].view);
        // One camera in total: the own view got none, and the ignored second registration left
        // none behind.
        Assert.Single(rig.Manager.Node.Children, c => c.GetComponent<ReplicaCamera>() != null);
    }

    [Fact]
    public void Removing_a_view_destroys_its_camera_and_his_drawing_falls_back_to_the_blank_spare()
    {
        rig.StartDrawing();
        var replica = Replica(2);
        // Fetched now, because RemoveDrawingView drops the map entry through which the camera is
        // reached.
        var camera = rig.Manager.drawingMap[2].camera!;
        rig.Host.Step();
        replica.paint.TouchPaintCustom(1, [new TouchDetail(0, (int)TouchPhase.Began, new Vector3(rig.Host.CanvasToScreen(rig.At(0.5f, 0.5f)), 0), false)], false);
        // Without paint here, the empty texture checked after the removal would prove nothing.
        Assert.NotEmpty(DrawRig.Painted(rig.Manager.GetDrawingTexture(2)));

        rig.Manager.RemoveDrawingView(2);
        // Player 3 was never registered, so this also checks that removing an unknown id passes
        // quietly.
        rig.Manager.RemoveDrawingView(3);

        Assert.False(rig.Manager.drawingMap.ContainsKey(2));
        Assert.True(camera.Node.IsDestroyed);
        Assert.Empty(DrawRig.Painted(rig.Manager.GetDrawingTexture(2)));
        Assert.Empty(DrawRig.Painted(rig.Manager.GetDrawingTexture(3)));
    }

    [Fact]
    public void The_own_clear_is_streamed_once_the_own_view_is_known_while_the_turn_change_clears_every_view_locally()
    {
        rig.StartDrawing();
        var own = rig.Factory.Made!;
        rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));

        // Before the own view's first stream tick there is nothing to clear through.
        rig.Manager.ClearMyPaint();
        Assert.Equal(0, own.StreamedClears);
        Assert.NotEmpty(DrawRig.Painted(own.paint));

        rig.Manager.AddDrawingView(1, own);
        rig.Manager.ClearMyPaint();
        Assert.Equal(1, own.StreamedClears);
        Assert.Empty(DrawRig.Painted(own.paint));

        var replica = Replica(2);
        rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));
        replica.paint.TouchPaintCustom(1, [new TouchDetail(0, (int)TouchPhase.Began, new Vector3(rig.Host.CanvasToScreen(rig.At(0.5f, 0.5f)), 0), false)], false);
        rig.Manager.clearAllNote();
        Assert.Empty(DrawRig.Painted(own.paint));
        Assert.Empty(DrawRig.Painted(replica.paint));
        // Still 1: clearAllNote emptied the own canvas without a streamed clear, unlike
        // ClearMyPaint, which raised the count above.
        Assert.Equal(1, own.StreamedClears);
    }

    [Fact]
    public void Showing_my_note_lifts_its_holders_canvas_to_the_note_layer_and_hiding_puts_every_replica_back()
    {
        rig.Data.roomInfo.nowTurn = 2;
        rig.StartDrawing();
        // At turn 2 the last player holds the first player's note.
        var holder = Replica(3);
        var other = Replica(2);

        rig.Manager.ShowMyNote();
        Assert.Equal([12], Layers(holder.Node));
        Assert.Equal([10], Layers(other.Node));
        Assert.Empty(rig.CenterTexts);

        rig.Manager.HideMyNote();
        Assert.Equal([10], Layers(holder.Node));
        Assert.Equal([10], Layers(other.Node));
    }

    /// <summary>
    /// Player 2's copy is present in all three cases and has to stay on layer 10. At turn 1 no text
    /// appears although player 3 has no view. At turn 2 player 3 is the holder, so the offline text
    /// appears without his view and is absent with it.
    /// </summary>
    [Theory]
    [InlineData(1, false, null)]
    [InlineData(2, false, DrawingManager.PlayerOfflineText)]
    [InlineData(2, true, null)]
    public void Showing_my_note_needs_a_canvas_of_its_holder(int nowTurn, bool holderHasView, string? centerText)
    {
        rig.Data.roomInfo.nowTurn = nowTurn;
        rig.StartDrawing();
        var other = Replica(2);
        if (holderHasView)
        {
            Replica(3);
        }

        rig.Manager.ShowMyNote();

        Assert.Equal(centerText is null ? [] : [centerText], rig.CenterTexts);
        Assert.Equal([10], Layers(other.Node));
    }

    [Fact]
    public void A_replica_repaints_the_owners_stroke_pixel_for_pixel_even_while_the_panel_is_hidden()
    {
        rig.StartDrawing();
        var replica = Replica(2);
        var path = new[] { rig.At(0.1f, 0.3f), rig.At(0.5f, 0.9f), rig.At(0.95f, 0.4f) };
        // One step for each point, so the owner's canvas samples the path at the same three places
        // that the loop below hands to the copy.
        rig.Host.PointerDown(path[0]);
        rig.Host.Step();
        foreach (var point in path.Skip(1))
        {
            rig.Host.PointerTo(point);
            rig.Host.Step();
        }
        rig.Host.PointerUp();
        rig.Host.Step();
        var drawn = DrawRig.Painted(rig.Paint);

        rig.Panel.Hide();
        rig.Host.Step();
        // The first point goes in as Began and the other two as Moved, with no Ended. The pictures
        // must match all the same, so lifting the pointer may not add pixels to the owner's
        // stroke.
        for (var i = 0; i < path.Length; i++)
        {
            var phase = i == 0 ? TouchPhase.Began : TouchPhase.Moved;
            replica.paint.TouchPaintCustom(1, [new TouchDetail(0, (int)phase, new Vector3(rig.Host.CanvasToScreen(path[i]), 0), false)], false);
        }

        Assert.NotEmpty(drawn);
        Assert.Equal(drawn, DrawRig.Painted(replica.paint));
    }

    [Fact]
    public void A_drawing_rebuilt_from_the_kept_strokes_replays_at_the_pace_they_were_drawn()
    {
        var node = DrawingNetView.Build();
        rig.Host.Scene.Root.AddChild(node);
        node.Stretch();
        var copy = node.GetComponent<DrawingNetView>()!;
        copy.paint.isManualDrowing = true;
        rig.Host.Step();
        // A stroke across the sender's canvas over 30 frames, kept as three ticks of ten.
        var placement = (new Vector2(100, 200), new Vector2(400, 400));
        // x runs from 120 to 120 + 29 * 12 = 468 in even steps, so equal times cover equal
        // lengths; the check at half time below rests on that.
        var frames = Enumerable.Range(0, 30).Select(i => (DrawingNetView.SyncEvent)new DrawingNetView.TouchEvent
        {
            touchCount = 1,
            figerIds = [0],
            phases = [i == 0 ? TouchPhase.Began : i == 29 ? TouchPhase.Ended : TouchPhase.Moved],
            positions = [new Vector3(120 + (i * 12), 400, 0)],
            isPointerOverUi = [false],
        }).ToList();
        // Frames 0 to 9, 10 to 19 and 20 to 29. Only the first tick holds Began and only the last
        // holds Ended, so the stroke has to run on across the tick borders.
        var ticks = Enumerable.Range(0, 3).Select(t => new DrawingNetView.KeptTick(1, frames.GetRange(t * 10, 10), placement)).ToList();

        copy.ReplayTicks(ticks);

        var picture = copy.GetTexture();
        var replay = new Game.Replay.DrawingReplay(StrokeTape.Of(picture)!, picture);
        var finished = DrawRig.Painted(picture).Count;
        // Thirty frames have 29 gaps between them, and the range allows one frame less or more.
        // The division by 1000 turns milliseconds into the seconds of Duration.
        Assert.InRange(replay.Duration, 28 * DrawingNetView.FrameMillis / 1000f, 30 * DrawingNetView.FrameMillis / 1000f);
        replay.Advance(replay.Duration / 2);
        // About half the pixels are expected at half time. The wide bounds still rule out a replay
        // that has hardly begun or one that shows the whole stroke at once.
        Assert.InRange(DrawRig.Painted(replay.Picture).Count, finished / 4, finished * 3 / 4);
        replay.Skip();
        Assert.Equal(picture.Pixels, replay.Picture.Pixels);
    }

    public void Dispose() => rig.Dispose();
}

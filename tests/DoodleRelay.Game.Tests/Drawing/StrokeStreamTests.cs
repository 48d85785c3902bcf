/*
 * Runs two clients, alice and bob, and checks that bob's copy of alice's canvas ends up with her
 * pixels, tool settings and undo state. Canvases makes the pair and has to run before a test
 * draws; Use and Host.Drag act on alice's side, Settle runs both clients until the pictures agree,
 * and Differing, Painted, Snapshot and Colours read the pixels. Some tests bypass alice and hand
 * bob's room a payload written with PackedWriter, to reach messages in an older layout, refused
 * tool actions and broken data. Others cover scene changes, a canvas replaced by a newer one and a
 * backlog of unsent frames.
 */
using System.Numerics;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.Online.Network;
using DoodleRelay.Game.Tests.Online;
using DoodleRelay.Protocol.Messages;
using DoodleRelay.Protocol.Values;
using Net = DoodleRelay.Game.Tests.Online.Online;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>
/// A player's canvas streamed through the real room service: the owner draws, the other client's
/// copy replays the strokes into its own canvas. Pictures are compared pixel by pixel.
/// </summary>
public sealed class StrokeStreamTests : IAsyncLifetime
{
    /// <summary>
    /// These three start as null! because xUnit awaits InitializeAsync before it runs a test
    /// method. Each test has its own table, so room and canvases are new every time.
    /// </summary>
    private OnlineTable table = null!;
    private OnlinePlayer alice = null!;
    private OnlinePlayer bob = null!;

    public async Task InitializeAsync()
    {
        table = await OnlineTable.StartAsync();
        (alice, bob) = table.AliceAndBob("INK01");
    }

    public async Task DisposeAsync() => await table.DisposeAsync();

    /// <summary>Alice's canvas and bob's copy of it, once the copy has had its first tick.</summary>
    private (DrawingNetView Owner, DrawingNetView Replica) Canvases()
    {
        var owner = alice.Do(r => r.Objects.Instantiate(DrawingManager.DrawingNetViewTemplate, DrawingManager.NetViewStartPosition))!.Node.GetComponent<DrawingNetView>()!;
        DrawingNetView? replica = null;
        // Finding the component is not enough: playerId has to read 1, alice's id, which the copy
        // shows only after its first tick.
        Net.Until(() =>
        {
            alice.Host.Step(3);
            replica = bob.Host.Loop.Scenes.FindObjectOfType<DrawingNetView>();
            return replica is { playerId: 1 };
        }, "bob's copy of alice's canvas", alice, bob);
        // Where the drawing manager would put them: over the whole window here.
        owner.Node.Stretch();
        replica!.Node.Stretch();
        // The owner's first message (a fresh drawing, with its pen) goes at once; it has reached
        // the copy before a test writes its own, or it would clear what the test wrote.
        var frames = 0;
        // HasUrgentState is read on the owner and tells only that nothing urgent waits there, not
        // that bob has received it. The minimum of 20 polls gives the message time to cross.
        Net.Until(() =>
        {
            alice.Host.Step(1);
            return ++frames >= 20 && !owner.HasUrgentState;
        }, "the owner's first message on its way", alice, bob);
        return (owner, replica);
    }

    /// <summary>Runs both clients until the copy shows what the owner's canvas shows (or the wait ends).</summary>
    private void Settle(DrawingNetView owner, DrawingNetView replica)
    {
        // The wait ends at the first moment the pictures are equal, so it suits only changes that
        // show in the pixels; a change of pen alone would end it at once. A timeout is swallowed,
        // so the caller has to assert the result afterwards.
        try
        {
            Net.Until(() =>
            {
                alice.Host.Step(3);
                return Differing(owner, replica) == 0;
            }, "the copy catches up", alice, bob);
        }
        catch (TimeoutException)
        {
            // The assertions that follow say by how much it differs.
        }
    }

    /// <summary>
    /// Counts pixels, not bytes: four bytes make one pixel, which adds 1 however many of its
    /// channels differ. The sizes are asserted first, because the same index means the same pixel
    /// only in pictures of equal size.
    /// </summary>
    private static int Differing(DrawingNetView a, DrawingNetView b)
    {
        var x = a.GetTexture();
        var y = b.GetTexture();
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        var count = 0;
        for (var i = 0; i < x.Pixels.Length; i += 4)
        {
            count += x.Pixels.AsSpan(i, 4).SequenceEqual(y.Pixels.AsSpan(i, 4)) ? 0 : 1;
        }
        return count;
    }

    /// <summary>
    /// A pixel counts as painted when its red, green or blue is below 250; alpha is not looked at.
    /// White (255, 255, 255) does not count, and neither does a near white such as (252, 250, 255).
    /// </summary>
    private static int Painted(DrawingNetView v)
    {
        var image = v.GetTexture();
        var count = 0;
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            count += image.Pixels[i] < 250 || image.Pixels[i + 1] < 250 || image.Pixels[i + 2] < 250 ? 1 : 0;
        }
        return count;
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1440, 2560)]
    [InlineData(900, 700)]
    public void The_owners_strokes_appear_on_the_copy_of_a_window_of_any_size(int width, int height)
    {
        // Set before Canvases, so that bob's copy is stretched over a window that already has this
        // size. Alice's window keeps its own size, and the strokes have to be mapped from one to
        // the other.
        bob.Host.Loop.Canvas.SetScreenSize(width, height);
        var (owner, replica) = Canvases();

        alice.Host.Drag(new Vector2(300, 500), new Vector2(900, 1600), frames: 20);
        alice.Host.Drag(new Vector2(1000, 400), new Vector2(200, 1800), frames: 12);
        Settle(owner, replica);

        Assert.True(replica.paint.isManualDrowing);
        Assert.False(owner.paint.isManualDrowing);
        // Two blank canvases would also be equal, so the comparison needs proof that something was
        // drawn.
        Assert.True(Painted(owner) > 2000, "alice drew two strokes");
        Assert.Equal(Painted(owner), Painted(replica));
        Assert.Equal(0, Differing(owner, replica));
    }

    /// <summary>A tool action of alice's, as her tool bar takes it.</summary>
    private void Use(DrawingNetView owner, ToolAction action) => alice.Do(_ => Assert.True(owner.paint.UseTool(action), action.ToString()));

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1440, 2560)]
    [InlineData(900, 700)]
    public void After_every_tool_the_copy_of_a_window_of_any_size_shows_the_owners_picture_pixel_for_pixel(int width, int height)
    {
        bob.Host.Loop.Canvas.SetScreenSize(width, height);
        var (owner, replica) = Canvases();

        // A thick orange box, filled yellow, wiped through with the eraser.
        Use(owner, ToolAction.Colour(1));
        Use(owner, ToolAction.Size(3));
        // The four drags share their corners, so the outline is closed and the fill stays inside
        // it. Drag takes canvas coordinates while Fill takes pixels of the picture: (200, 200) is
        // inside the box in the picture, although x = 200 would be left of its edge at 250 on the
        // canvas.
        alice.Host.Drag(new Vector2(250, 500), new Vector2(850, 500));
        alice.Host.Drag(new Vector2(850, 500), new Vector2(850, 1400));
        alice.Host.Drag(new Vector2(850, 1400), new Vector2(250, 1400));
        alice.Host.Drag(new Vector2(250, 1400), new Vector2(250, 500));
        Use(owner, ToolAction.Colour(3));
        Use(owner, ToolAction.Fill(200, 200));
        Use(owner, ToolAction.Tool(PenTool.Eraser));
        Use(owner, ToolAction.Size(1));
        alice.Host.Drag(new Vector2(100, 950), new Vector2(1000, 950));
        // The state to which the undo and redo steps must lead back: the first undo removes the
        // blue fill, the second the eraser stroke, and the redo restores the eraser stroke.
        var wiped = Snapshot(owner);
        // Outside filled blue, then undone past that fill and the eraser, and one step redone.
        Use(owner, ToolAction.Tool(PenTool.Fill));
        Use(owner, ToolAction.Colour(6));
        Use(owner, ToolAction.Fill(5, 5));
        Use(owner, ToolAction.Undo);
        Use(owner, ToolAction.Undo);
        Use(owner, ToolAction.Redo);
        Settle(owner, replica);
        // Compared with the owner's earlier picture, not her present one, so an undo that went
        // wrong in the same way on both sides would still be found.
        Assert.Equal(wiped, Snapshot(replica));
        // Cleared and the clear undone; a last stroke in the smallest grey.
        Use(owner, ToolAction.Clear);
        Use(owner, ToolAction.Undo);
        Use(owner, ToolAction.Tool(PenTool.Pen));
        Use(owner, ToolAction.Colour(15));
        Use(owner, ToolAction.Size(0));
        // This stroke comes after all the other actions and leaves visible pixels, so the pictures
        // can agree only once the copy has got this far.
        alice.Host.Drag(new Vector2(300, 1700), new Vector2(900, 300));
        Settle(owner, replica);

        Assert.Equal(0, Differing(owner, replica));
        Assert.Equal((owner.paint.colourIndex, owner.paint.sizeIndex, owner.paint.tool), (replica.paint.colourIndex, replica.paint.sizeIndex, replica.paint.tool));
        // Equal pixels do not prove an equal history. If the copy's undo state differed, a later
        // undo would pull the pictures apart.
        Assert.Equal((owner.paint.CanUndo, owner.paint.CanRedo), (replica.paint.CanUndo, replica.paint.CanRedo));
        // Colours 1 and 3 are there only because the clear was undone, and 15 comes from the last
        // stroke. Colour 6 was used for the outside fill alone, which was undone and not redone.
        var colours = Colours(owner);
        Assert.Contains(ToolPalette.Colours[1], colours);
        Assert.Contains(ToolPalette.Colours[3], colours);
        Assert.Contains(ToolPalette.Colours[15], colours);
        Assert.DoesNotContain(ToolPalette.Colours[6], colours);
        // The copy logs a tool action it refuses with the word "ignored", so this shows that it
        // took them all.
        Assert.False(bob.Host.Log.Contains("ignored"));
    }

    [Fact]
    public void A_copys_picture_carries_the_strokes_it_painted_and_they_replay_to_the_owners_drawing()
    {
        var (owner, replica) = Canvases();
        Use(owner, ToolAction.Colour(1));
        Use(owner, ToolAction.Size(2));
        alice.Host.Drag(new Vector2(250, 500), new Vector2(850, 1400));
        Use(owner, ToolAction.Colour(3));
        Use(owner, ToolAction.Fill(5, 5));
        Use(owner, ToolAction.Undo);
        Use(owner, ToolAction.Tool(PenTool.Eraser));
        alice.Host.Drag(new Vector2(100, 950), new Vector2(1000, 950));
        Settle(owner, replica);

        // The tape is taken from the copy's picture and the result is compared with the owner's,
        // so the strokes must survive both the stream and the recording. The undone fill matters
        // here: a tape that kept the fill but lost the undo would end in another picture.
        var picture = replica.GetTexture();
        var tape = Game.Drawing.Painting.StrokeTape.Of(picture);
        Assert.NotNull(tape);
        var replay = new Game.Replay.DrawingReplay(tape, picture);
        replay.Skip();

        Assert.Equal(Snapshot(owner), replay.Picture.Pixels);
    }

    [Fact]
    public void A_message_in_the_older_layout_without_tool_actions_paints_with_the_first_pen()
    {
        var (owner, replica) = Canvases();
        // Written field by field in the order the reader expects: a flag, the number of frames,
        // then for each frame a flag, the touch count, the touch's id, phase, position and flag,
        // and a closing flag. Two vectors for the canvas placement end the message, and no tool
        // section follows.
        var writer = new PackedWriter();
        writer.Write(true);
        writer.Write(3);
        foreach (var (phase, x) in new[] { (0, 300f), (1, 600f), (1, 900f) })
        {
            writer.Write(false);
            writer.Write(1);
            writer.Write(0);
            writer.Write(phase);
            writer.Write(new Vector3(x, 800, 0));
            writer.Write(false);
            writer.Write(false);
        }
        writer.Write(new Vector3(1242, 2208, 1));
        writer.Write(Vector3.Zero);

        // Given to bob's room under alice's view id and sender number, so it takes the receiving
        // path of a real packet. Alice has drawn nothing herself, which is why the copy is checked
        // by its own pixels and not against hers.
        bob.Do(r => r.OnStream(new StreamPacket { ViewId = owner.Node.GetComponent<NetworkView>()!.ViewId, Sender = 1, Payload = writer.ToArray() }));
        bob.Frames(2);

        // Ink is the only colour besides paper, so the stroke's edge may not contain blended
        // shades.
        Assert.Equal([PenSettings.Ink], Colours(replica).Where(c => c != PenSettings.Paper));
        // The smallest pen: a stroke across at row 800 of 2208 is 2 × 5 pixels tall.
        var column = Enumerable.Range(0, 400).Count(y => replica.GetTexture().GetPixel(200, y) != (255, 255, 255, 255));
        Assert.Equal(2 * PenSettings.BrushRadius, column);
    }

    [Fact]
    public void A_drawing_started_afresh_carries_the_pen_and_a_rebuild_from_strokes_alone_starts_from_the_first_pen()
    {
        var (owner, replica) = Canvases();
        Use(owner, ToolAction.Colour(5));
        Use(owner, ToolAction.Size(2));
        Use(owner, ToolAction.Tool(PenTool.Eraser));
        // Waits on the tool settings and not through Settle: a change of pen paints nothing, so
        // the pictures are already equal.
        Net.Until(() =>
        {
            alice.Host.Step(3);
            return (replica.paint.colourIndex, replica.paint.sizeIndex, replica.paint.tool) == (5, 2, PenTool.Eraser);
        }, "the copy takes the pen", alice, bob);

        // The next turn's drawing: the clear takes the pen along, for a copy that gets only this drawing's strokes.
        // A copy that has forgotten the pen gets it back with the clear alone.
        bob.Do(_ => replica.paint.ResetTools());
        alice.Do(_ => owner.ClearDrawing());
        Net.Until(() =>
        {
            alice.Host.Step(1);
            return (replica.paint.colourIndex, replica.paint.sizeIndex, replica.paint.tool) == (5, 2, PenTool.Eraser);
        }, "the clear brings the pen", alice, bob);

        // Strokes that say nothing of the pen were drawn with the first one.
        bob.Do(_ => replica.ReplayTicks([]));
        Assert.Equal((ToolPalette.InkIndex, 0, PenTool.Pen), (replica.paint.colourIndex, replica.paint.sizeIndex, replica.paint.tool));
        // The colour and brush size used for painting are checked as well as the indices, since a
        // reset of the indices alone would leave the old brush at work.
        Assert.Equal((PenSettings.Ink, PenSettings.BrushRadius), (replica.paint.paintColor, replica.paint.brushSize));
    }

    /// <summary>
    /// ToArray makes a copy, so later painting on the canvas cannot change a snapshot that a test
    /// keeps for comparison.
    /// </summary>
    private static byte[] Snapshot(DrawingNetView v) => v.GetTexture().Pixels.ToArray();

    /// <summary>
    /// Gathers the distinct colours with all four channels, so shades that differ only in alpha
    /// count as two.
    /// </summary>
    private static HashSet<Color32> Colours(DrawingNetView v)
    {
        var image = v.GetTexture();
        var set = new HashSet<Color32>();
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            set.Add(new Color32(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]));
        }
        return set;
    }

    [Fact]
    public void A_clear_travels_with_the_next_event_and_a_hidden_canvas_sends_no_strokes()
    {
        var (owner, replica) = Canvases();
        alice.Host.Drag(new Vector2(300, 500), new Vector2(900, 1600));
        Settle(owner, replica);
        Assert.True(Painted(replica) > 1000);

        alice.Do(_ => owner.ClearDrawing());
        // Drawn straight after the clear with no wait between them, so the copy has to apply both
        // in the right order: a clear applied last would wipe this stroke.
        alice.Host.Drag(new Vector2(1000, 300), new Vector2(1000, 900));
        Settle(owner, replica);
        Assert.Equal(0, Differing(owner, replica));
        // The owner's canvas has the same count, because the line above found no differing pixel;
        // it is compared with the owner's below.
        var afterClear = Painted(replica);

        // Off screen (another turn's panel) the owner's canvas paints nothing, and neither may its copies;
        // the stroke after it, in the same stream, shows that the copy has replayed that far.
        owner.paint.Enabled = false;
        alice.Host.Drag(new Vector2(200, 1800), new Vector2(1000, 1800));
        Assert.Equal(afterClear, Painted(owner));
        owner.paint.Enabled = true;
        alice.Host.Drag(new Vector2(200, 300), new Vector2(200, 700));
        Settle(owner, replica);
        Assert.True(Painted(owner) > afterClear);
        // Had the stroke at y = 1800 been sent while the canvas was disabled, the copy would show
        // it and the owner would not.
        Assert.Equal(0, Differing(owner, replica));
    }

    [Fact]
    public void A_copy_that_came_during_a_scene_change_survives_it_and_keeps_replaying()
    {
        var (owner, replica) = Canvases();

        // As in the game, the services outlive the change; the copy must too.
        bob.Host.Loop.Scenes.DontDestroyOnLoad(bob.Room.Node);
        // No drawing manager runs here to take the copy into a scene, so it is still where it
        // arrived when the new scene replaces the old one.
        bob.Host.LoadScene("Game", s => s.CreateRoot("Stage"));
        alice.Host.Drag(new Vector2(300, 500), new Vector2(900, 1600));
        Settle(owner, replica);

        Assert.False(replica.IsDestroyed);
        Assert.Equal(0, Differing(owner, replica));
    }

    [Fact]
    public void A_copy_that_went_with_a_scene_of_this_client_comes_back_for_the_next_one()
    {
        var (owner, replica) = Canvases();

        // The drawing manager takes copies into its game scene; a replay then loads the game scene anew.
        bob.Host.Loop.Scenes.DontDestroyOnLoad(bob.Room.Node);
        bob.Host.LoadScene("Game", s => s.CreateRoot("Stage"));
        // Does by hand what a drawing manager would do. As a child of Stage the copy belongs to
        // the scene and goes with it at the next load.
        bob.Do(_ => replica.Node.SetParent(bob.Host.Scene.Root.Find("Stage")));
        bob.Host.LoadScene("Game", s => s.CreateRoot("Stage"));
        // Makes sure that the old copy is really gone; otherwise the search below could find it
        // and prove nothing.
        Assert.True(replica.IsDestroyed);

        DrawingNetView? again = null;
        Net.Until(() =>
        {
            alice.Host.Step(3);
            again = bob.Host.Loop.Scenes.FindObjectOfType<DrawingNetView>();
            return again is { playerId: 1 };
        }, "bob's copy is back", alice, bob);
        again!.Node.Stretch();
        bob.Frames(1);
        // Alice's canvas was blank until now, so this stroke is all that the returned copy needs
        // to match her picture.
        alice.Host.Drag(new Vector2(300, 500), new Vector2(900, 1600));
        Settle(owner, again);

        Assert.True(Painted(again) > 1000);
        Assert.Equal(0, Differing(owner, again));
    }

    [Fact]
    public void A_newer_copy_of_a_players_canvas_takes_his_place_in_the_drawing_manager_once_the_older_is_gone()
    {
        bob.Host.Loop.MakeCurrent();
        var others = bob.Host.Scene.CreateRoot("OtherDrawings");
        // The manager has to exist before Canvases runs, since it is to register the arriving copy
        // by itself; the test never calls AddDrawingView.
        var manager = bob.Host.Scene.CreateRoot("DrawingManager").AddComponent(new DrawingManager
        {
            drawRect = bob.Host.Scene.CreateRoot("DrawRect"),
            drawArea = bob.Host.Scene.CreateRoot("DrawArea"),
            clearanceDrawing = bob.Host.Scene.CreateRoot("Spare").AddComponent(PenSettings.CreateBrushpad()),
            otherDrawingParent = others,
        });
        var (older, first) = Canvases();
        Assert.Same(first, manager.drawingMap[1].view);

        // A replay's new canvas can reach this client while the old one is still here.
        var newer = alice.Do(r => r.Objects.Instantiate(DrawingManager.DrawingNetViewTemplate, DrawingManager.NetViewStartPosition))!;
        Net.Until(() =>
        {
            alice.Host.Step(3);
            // Looks only at direct children of the persistent root. The registered copy was moved
            // under otherDrawingParent, so a match here is the newer one, still waiting for its
            // place.
            return bob.Host.Loop.Scenes.Persistent.Root.Children.Any(n => n.GetComponent<DrawingNetView>() is { playerId: 1 });
        }, "bob's copy of the newer canvas", alice, bob);
        Assert.Same(first, manager.drawingMap[1].view);

        alice.Do(_ => older.Node.Destroy());
        Net.Until(() =>
        {
            alice.Host.Step(3);
            // TryGetValue, because player 1 may have no entry for a while between the removal of
            // the older copy and the registration of the newer.
            return manager.drawingMap.TryGetValue(1, out var held) && held.view != first;
        }, "the newer copy holds alice's place", alice, bob);
        Assert.True(first.IsDestroyed);
        // Both canvases belong to player 1, so only the view id tells which of them is held.
        Assert.Equal(newer.ViewId, ((DrawingNetView)manager.drawingMap[1].view).Node.GetComponent<NetworkView>()!.ViewId);
    }

    [Fact]
    public void Frames_that_pile_up_while_no_tick_goes_out_still_make_a_message_the_copy_takes()
    {
        var (owner, replica) = Canvases();

        // Frames without time passing: the stream does not tick, the owner keeps recording.
        alice.Do(_ => alice.Host.PointerDown(new Vector2(300, 500)));
        // The loop runs MaxEventsPerMessage + 101 times, enough to overfill the send list whatever
        // the limit is. Vector2.Lerp does not clamp: the point reaches (900, 1600) at i = 340 and
        // would run on along the same line after that.
        for (var i = 0; i <= DrawingNetView.MaxEventsPerMessage + 100; i++)
        {
            alice.Do(_ => alice.Host.PointerTo(Vector2.Lerp(new Vector2(300, 500), new Vector2(900, 1600), i / 340f)));
            alice.Frames(1);
        }
        // More tool actions than one message carries: the rest wait for the next ticks, in order.
        for (var i = 0; i < DrawingNetView.MaxToolActionsPerMessage + 6; i++)
        {
            Use(owner, ToolAction.Colour(i % ToolPalette.Colours.Count));
            alice.Frames(1);
        }
        alice.Do(_ => alice.Host.PointerUp());
        // More frames than this were recorded, so the list is held at its limit by dropping
        // frames, and a message made from it never exceeds what a reader accepts.
        Assert.Equal(DrawingNetView.MaxEventsPerMessage, owner.syncSendList.Count);
        Net.Until(() =>
        {
            alice.Host.Step(3);
            return Painted(replica) > 1000;
        }, "the copy replays the newest frames", alice, bob);

        // The matching colour shows that the last action has arrived. The short send list is
        // required too, because the index could match in passing while actions are still waiting.
        Net.Until(() =>
        {
            alice.Host.Step(3);
            return replica.paint.colourIndex == owner.paint.colourIndex && owner.syncSendList.Count < 10;
        }, "the copy takes every colour", alice, bob);

        Assert.False(bob.Host.Log.Contains("is unreadable"));
        Assert.False(alice.Host.Log.Contains("OnRefused"));
    }

    [Fact]
    public void A_tool_action_the_copy_cannot_take_is_logged_and_the_rest_of_the_message_still_applies()
    {
        var (owner, replica) = Canvases();
        alice.Host.Drag(new Vector2(300, 500), new Vector2(900, 1600));
        Settle(owner, replica);
        var before = Snapshot(replica);
        var writer = new PackedWriter();
        OneEmptyFrame(writer);
        writer.Write(DrawingNetView.ToolSectionMark);
        writer.Write(3);
        // Two refused actions come before a valid one, so Size(2) can take effect only if the
        // reader goes on after a refusal. Each entry is a frame index, the kind and two arguments;
        // the index is 0 because the message has a single frame.
        foreach (var action in new[] { ToolAction.Colour(99), ToolAction.Redo, ToolAction.Size(2) })
        {
            writer.Write(0);
            writer.Write((int)action.Kind);
            writer.Write(action.A);
            writer.Write(action.B);
        }

        bob.Do(r => r.OnStream(new StreamPacket { ViewId = owner.Node.GetComponent<NetworkView>()!.ViewId, Sender = 1, Payload = writer.ToArray() }));
        bob.Frames(2);

        Assert.True(bob.Host.Log.Contains("Tool action Colour(99) ignored: no such colour"));
        Assert.True(bob.Host.Log.Contains("Tool action Redo ignored: nothing to redo"));
        Assert.Equal(before, Snapshot(replica));
        // The colour is still ink because Colour(99) was refused, while the size is 2 from the
        // last action. Neither shows in the pixels, so the picture above had to stay the same.
        Assert.Equal((ToolPalette.InkIndex, 2), (replica.paint.colourIndex, replica.paint.sizeIndex));
    }

    /// <summary>
    /// Each entry pairs a name, shown when the assertion fails, with the writes that make up a
    /// payload broken at one point. The writing stops at or soon after that point. In the case of a
    /// frame not in the message, for instance, OneEmptyFrame writes one frame, so 0 is the only
    /// valid index and the action names 1.
    /// </summary>
    public static TheoryData<string, Action<PackedWriter>> Broken => new()
    {
        { "too many events", w => { w.Write(true); w.Write(int.MaxValue); } },
        { "too many fingers", w => { w.Write(true); w.Write(1); w.Write(false); w.Write(1_000_000); } },
        { "an unknown phase", w => { w.Write(true); w.Write(1); w.Write(false); w.Write(1); w.Write(0); w.Write(9); w.Write(new Vector3(5, 5, 0)); w.Write(false); w.Write(false); } },
        { "cut short", w => { w.Write(true); w.Write(2); w.Write(false); w.Write(0); w.Write(false); } },
        { "a number where a flag belongs", w => { w.Write(7); } },
        { "something else after the placement", w => { OneEmptyFrame(w); w.Write(12345); w.Write(1); } },
        { "no tool actions in a tool section", w => { OneEmptyFrame(w); w.Write(DrawingNetView.ToolSectionMark); w.Write(0); } },
        { "too many tool actions", w => { OneEmptyFrame(w); w.Write(DrawingNetView.ToolSectionMark); w.Write(DrawingNetView.MaxToolActionsPerMessage + 1); } },
        { "a tool action for a frame not in the message", w => { OneEmptyFrame(w); w.Write(DrawingNetView.ToolSectionMark); w.Write(1); w.Write(1); w.Write((int)ToolActionKind.Clear); w.Write(0); w.Write(0); } },
        { "a tool action cut short", w => { OneEmptyFrame(w); w.Write(DrawingNetView.ToolSectionMark); w.Write(1); w.Write(0); w.Write((int)ToolActionKind.Clear); } },
    };

    /// <summary>A message of one frame without touches and the canvas placement, as far as the tool section.</summary>
    private static void OneEmptyFrame(PackedWriter w)
    {
        // The order is a flag, the frame count 1, then the frame as a flag, the touch count 0 and
        // a flag, then the two placement vectors. A caller can end the message here or go on with
        // ToolSectionMark; any other number at this place makes it unreadable.
        w.Write(true);
        w.Write(1);
        w.Write(false);
        w.Write(0);
        w.Write(false);
        w.Write(new Vector3(1242, 2208, 1));
        w.Write(Vector3.Zero);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_stroke_message_is_logged_and_changes_nothing(string what, Action<PackedWriter> write)
    {
        var (owner, replica) = Canvases();
        alice.Host.Drag(new Vector2(300, 500), new Vector2(900, 1600));
        Settle(owner, replica);
        // A stroke is on the copy before the broken message arrives, so a reader that cleared or
        // repainted the canvas would be noticed.
        var before = replica.GetTexture().Pixels.ToArray();
        var writer = new PackedWriter();
        write(writer);

        bob.Do(r => r.OnStream(new StreamPacket { ViewId = owner.Node.GetComponent<NetworkView>()!.ViewId, Sender = 1, Payload = writer.ToArray() }));
        bob.Frames(2);

        Assert.True(bob.Host.Log.Contains("is unreadable"), what);
        // The frames read before the error may not be queued either: a message is taken whole or
        // not at all.
        Assert.Empty(replica.syncReceiveList);
        Assert.Equal(before, replica.GetTexture().Pixels);
        // A new stroke from alice shows that the copy still follows the stream after the broken
        // message.
        alice.Host.Drag(new Vector2(1000, 300), new Vector2(1000, 900));
        Settle(owner, replica);
        Assert.Equal(0, Differing(owner, replica));
    }
}

/*
 * Follows the one canvas that local play reuses, from its hidden start through showing, painting,
 * snapshots and clearing. DrawRig supplies the manager, panel and host; after StartDrawing the
 * tests drag across the canvas and read back either its own pixels or the image from
 * GetDrawingTexture. Since the same canvas serves every turn, the tests insist that a taken
 * drawing shares no pixels with it.
 */
using System.Numerics;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Records;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>Tutorial and pass-and-play: one spare canvas in the card, reused for every drawing.</summary>
public sealed class SpareCanvasTests
{
    [Theory]
    [InlineData(PlayMode.Tutorial)]
    [InlineData(PlayMode.Device)]
    public void The_spare_canvas_is_the_local_canvas_at_the_cards_resolution_and_starts_hidden(PlayMode mode)
    {
        using var rig = new DrawRig(mode, players: 2);

        rig.Manager.Initialize();
        rig.Host.Step();

        Assert.Same(rig.Manager.clearanceDrawing, rig.Paint);
        Assert.Equal(new Vector2(1200, 1200), rig.Manager.GetDrawRectSize());
        // The card is 1200 units wide and the canvas 400 pixels, so one pixel covers 3 units.
        Assert.Equal(new Vector2(400, 400), rig.Manager.GetDrawRectResolutionSize());
        Assert.Equal((true, 400, 400), (rig.Paint.overrideResolution, rig.Paint.overrideWidth, rig.Paint.overrideHeight));
        Assert.True(rig.Paint.enableTouch);
        Assert.Same(rig.Panel.drawCardInside, rig.Paint.Node.Parent);
        // Both the pad and its image start disabled, yet the texture can already be read at full
        // size below.
        Assert.False(rig.Paint.Enabled);
        Assert.False(rig.Paint.Node.GetComponent<Image>()!.Enabled);
        Assert.Equal((400, 400), (rig.Paint.GetCanvasAsTexture().Width, rig.Paint.GetCanvasAsTexture().Height));
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level >= LogLevel.Warning);

        rig.Panel.Show();
        rig.Panel.ShowMain();
        rig.Host.Step();
        // The card's pivot is its top middle, in canvas units of the 621 x 1104 test screen.
        Assert.Equal(new Vector3(621, 606, 0), rig.Manager.GetDrawPos());
    }

    [Fact]
    public void A_hidden_canvas_neither_shows_nor_paints_and_paints_again_once_shown()
    {
        using var rig = new DrawRig();
        rig.StartDrawing();
        rig.Manager.HideMyPaint();
        rig.Host.Step();

        // The same drag is made hidden and then shown, so visibility alone decides whether it
        // paints.
        rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));
        Assert.Empty(DrawRig.Painted(rig.Paint));
        Assert.False(rig.Paint.Node.GetComponent<Image>()!.IsActiveAndEnabled);

        rig.Manager.ShowMyPaint();
        rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));
        Assert.NotEmpty(DrawRig.Painted(rig.Paint));
        Assert.True(rig.Paint.Node.GetComponent<Image>()!.IsActiveAndEnabled);
    }

    /// <summary>
    /// Player 99 is not among the rig's two players and still gets the spare canvas's drawing,
    /// because local play does not choose a canvas by id.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.Tutorial, 1)]
    [InlineData(PlayMode.Device, 1)]
    [InlineData(PlayMode.Device, 2)]
    [InlineData(PlayMode.Device, 99)]
    public void Every_drawing_taken_in_local_play_is_a_snapshot_of_the_spare_canvas_whatever_the_player(PlayMode mode, int playerId)
    {
        using var rig = new DrawRig(mode, players: 2);
        rig.StartDrawing();
        rig.Host.Drag(rig.At(0.1f, 0.1f), rig.At(0.9f, 0.9f));
        var drawn = DrawRig.Painted(rig.Paint);

        var first = rig.Manager.GetDrawingTexture(playerId);
        var second = rig.Manager.GetDrawingTexture(playerId);

        Assert.NotEmpty(drawn);
        Assert.Equal(drawn, DrawRig.Painted(first));
        // Two calls must give two images, and the image must not hold the canvas's own array, or
        // later strokes would change a drawing already taken.
        Assert.NotSame(first, second);
        Assert.NotSame(rig.Paint.pixels, first.Pixels);
    }

    [Fact]
    public void The_spare_canvas_serves_turn_after_turn_and_each_turns_drawing_keeps_only_its_strokes()
    {
        using var rig = new DrawRig(PlayMode.Device, players: 3);
        rig.StartDrawing();
        rig.Host.Drag(rig.At(0.1f, 0.2f), rig.At(0.9f, 0.2f));
        var turn1 = rig.Manager.GetDrawingTexture(1);
        // A separate copy of the first turn's bytes. If the snapshot shared the canvas's buffer,
        // the clear and the second stroke would make the two differ.
        var turn1Pixels = (byte[])turn1.Pixels.Clone();

        // The next drawing turn prepares the panel again: the same canvas, cleared.
        rig.Data.roomInfo.nowTurn = 3;
        rig.Panel.Initialize();
        rig.Panel.ShowMain();
        Assert.Empty(DrawRig.Painted(rig.Paint));
        rig.Host.Drag(rig.At(0.1f, 0.8f), rig.At(0.9f, 0.8f));
        var turn3 = rig.Manager.GetDrawingTexture(1);

        Assert.Same(rig.Manager.clearanceDrawing, rig.Paint);
        Assert.Equal(turn1Pixels, turn1.Pixels);
        Assert.Empty(DrawRig.Painted(turn1).Intersect(DrawRig.Painted(turn3)));
        // The strokes run at 0.2 and 0.8 of the canvas height, near rows 80 and 320 of 400, so row
        // 200 parts them and ink above it would be left over from the first turn.
        Assert.All(DrawRig.Painted(turn3), p => Assert.True(p.Y > 200));
    }

    [Fact]
    public void Clearing_the_local_canvas_wipes_the_spare_canvas_and_the_turn_change_leaves_it_to_the_panel()
    {
        using var rig = new DrawRig();
        rig.StartDrawing();
        rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));

        // Local play registers no streamed canvas, so the turn change's clear has nothing to do.
        rig.Manager.clearAllNote();
        Assert.NotEmpty(DrawRig.Painted(rig.Paint));

        // The ink was still there just above, so the empty canvas below is the work of this call
        // and not of the turn change's clear.
        rig.Manager.ClearMyPaint();
        Assert.Empty(DrawRig.Painted(rig.Paint));
    }
}

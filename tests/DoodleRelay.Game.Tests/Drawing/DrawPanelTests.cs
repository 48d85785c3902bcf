/*
 * Drives the draw panel as a player would and checks what the canvas, dialogs, hint and pen marker
 * do in response. A test usually calls StartDrawing on the rig, sends taps or drags at shares of
 * the card's inside through rig.At, and compares the painted pixels before and after. Input takes
 * effect as the host is stepped, so a test that sends single pointer events has to step before it
 * asserts. Dialogs are found through the shared DialogManager, which the rig sets up.
 */
using System.Numerics;
using DoodleRelay.Engine.Input;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Screens;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>The drawing turn's panel: its pages, the clear, the hint, the pen marker and the topic.</summary>
public sealed class DrawPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own rig
    /// and canvas. Disposing the rig also fails the test if an unexpected error was logged.
    /// </summary>
    private readonly DrawRig rig = new();

    /// <summary>
    /// Fails when no dialog is showing and also when more than one is, so it checks that a tap
    /// opened exactly one.
    /// </summary>
    private SystemDialog OpenDialog() => Assert.Single(DialogManager.Instance!.Dialogs, d => d.IsShowing());

    /// <summary>
    /// Runs a little past the time the dialog takes to show, so that the next tap meets it fully
    /// open.
    /// </summary>
    private void SettleDialog() => rig.Host.RunSeconds(DialogTemplates.ShowSeconds + 0.05);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clear_button_asks_first_and_only_yes_wipes_the_drawing(bool yes)
    {
        rig.StartDrawing();
        rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));
        var drawn = DrawRig.Painted(rig.Paint);
        // Taken before the clear, to show at the end that the wipe does not reach an image already
        // handed out.
        var taken = rig.Panel.GetDrawingTexture();

        rig.Host.Tap(rig.Panel.deleteBtn.Node);
        var dialog = OpenDialog();
        Assert.Equal("Erase your whole drawing?", dialog.Text);
        Assert.Equal(drawn, DrawRig.Painted(rig.Paint));
        SettleDialog();
        rig.Host.Tap((yes ? dialog.btnYes : dialog.btnNo).Node);
        rig.Host.RunSeconds(1);

        Assert.False(dialog.IsShowing());
        Assert.Equal(yes ? new HashSet<(int X, int Y)>() : drawn, DrawRig.Painted(rig.Paint));
        // A drawing already taken is the taker's: the clear leaves it whole.
        Assert.Equal(drawn, DrawRig.Painted(taken));
    }

    /// <summary>
    /// The alert needs three things together: the first turn, a blank topic (spaces and line breaks
    /// count as blank) and a switch towards the drawing page. The last two rows each lift one of
    /// them and must pass without a dialog.
    /// </summary>
    [Theory]
    [InlineData(1, "", true, false)]
    [InlineData(1, "  \n", true, false)]
    [InlineData(1, "cat", true, true)]
    [InlineData(3, "", true, true)]
    [InlineData(1, "", false, true)]
    public void Only_an_empty_topic_at_the_first_turn_keeps_the_drawing_page_shut_with_an_alert(int nowTurn, string topic, bool toContent, bool allowed)
    {
        rig.Data.roomInfo.nowTurn = nowTurn;
        rig.StartDrawing();
        rig.Panel.ShowTopic();
        // Set after StartDrawing, because Initialize fills the topic from the note and would
        // overwrite it.
        rig.Panel.parts.topicPanel.SetTopic(topic);

        Assert.Equal(allowed, rig.Panel.IsCanSwitchPanel(toContent));

        var alerts = DialogManager.Instance!.Dialogs.Where(d => d.IsShowing()).Select(d => d.Text);
        Assert.Equal(allowed ? Array.Empty<string>() : ["Please enter a topic first."], alerts);
    }

    [Fact]
    public void The_header_gets_the_switching_rules_of_the_note_and_its_switches_change_the_page_and_the_canvas()
    {
        Func<bool, bool>? canSwitch = null;
        Action<bool>? onSwitched = null;
        // Has to be in place before the panel is initialised, as that is when it hands over its
        // two callbacks. StartDrawing would also turn to the drawing page, so its steps are made
        // singly here.
        rig.Panel.changeCurrentNote = (can, done) => (canSwitch, onSwitched) = (can, done);
        rig.Manager.Initialize();
        rig.Panel.Show();
        rig.Panel.Initialize();
        rig.Panel.parts.topicPanel.SetTopic("");

        // Only asks for permission. The switch itself is onSwitched, which changes page even
        // though the topic is still empty, so the caller has to ask first.
        Assert.False(canSwitch!(true));
        Assert.True(canSwitch(false));
        onSwitched!(true);
        Assert.False(rig.Panel.IsShowingTopic());
        Assert.True(rig.Panel.parts.contentPanel.ActiveInHierarchy);
        Assert.True(rig.Paint.Enabled);
        onSwitched(false);
        Assert.True(rig.Panel.IsShowingTopic());
        Assert.False(rig.Panel.parts.contentPanel.ActiveSelf);
        Assert.False(rig.Paint.Enabled);

        rig.Panel.ShowMain();
        rig.Panel.Hide();
        Assert.False(rig.Paint.Enabled);
    }

    [Theory]
    [InlineData(new string[0], "cat")]
    [InlineData(new[] { "kitten", "a tiger" }, "a tiger")]
    public void Preparing_the_panel_clears_the_canvas_and_shows_the_topic_or_the_last_guess(string[] answers, string expected)
    {
        rig.StartDrawing();
        rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));
        var note = rig.Data.gameData.noteList[0];
        // With no answers the note's own topic, cat, is shown; otherwise the last guess, because
        // that is what the next player has to draw.
        note.answerList.AddRange(answers);

        rig.Panel.Initialize();
        rig.Host.Step();

        Assert.Empty(DrawRig.Painted(rig.Paint));
        Assert.Equal(expected, rig.Panel.GetTopic());
        Assert.Equal(expected, rig.Panel.topicPillText.Text);
        // The clear is an upload, so the turn counts as drawn from here on.
        Assert.True(rig.Panel.CheckTurnEnd());
    }

    [Fact]
    public void A_typed_topic_without_a_catalogue_id_is_shown_as_typed()
    {
        // The empty id matches no catalogue entry, so the text has to come from the note's topic
        // field.
        var note = rig.Data.gameData.noteList[0];
        (note.topicId, note.topic) = ("", "my own idea");

        rig.StartDrawing();

        Assert.Equal("my own idea", rig.Panel.GetTopic());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_touch_that_clears_the_hint_draws_too(bool quickTap)
    {
        rig.StartDrawing();
        rig.Panel.ShowMiniHint();
        rig.Host.Step();
        Assert.True(rig.Panel.miniHint.ActiveInHierarchy);
        Assert.Equal("Draw it here!", rig.Panel.parts.contentText.Text);

        if (quickTap)
        {
            // Press and release between two frames, as a mouse click or a finger tap comes.
            rig.Host.TapWithinFrame(rig.At(0.5f, 0.5f));
            // The pointer is already up when the first frame runs, so the stroke has to survive
            // from the press alone. The extra frames give the panel time to handle it.
            rig.Host.Step(3);
        }
        else
        {
            rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.8f, 0.5f));
        }

        var painted = DrawRig.Painted(rig.Paint);
        Assert.NotEmpty(painted);
        Assert.False(rig.Panel.miniHint.ActiveSelf);
        Assert.Equal("", rig.Panel.parts.contentText.Text);
        if (!quickTap)
        {
            // The whole stroke, from the press on: its left end is where the finger came down.
            Assert.Contains(painted, p => p.X < rig.Paint.texWidth * 0.25);
            Assert.Contains(painted, p => p.X > rig.Paint.texWidth * 0.75);
        }
    }

    [Fact]
    public void A_press_that_starts_on_a_button_and_slides_onto_the_canvas_starts_a_new_stroke_there()
    {
        rig.StartDrawing();
        rig.Host.Drag(rig.At(0.1f, 0.9f), rig.At(0.2f, 0.9f));
        var first = DrawRig.Painted(rig.Paint);

        // From the clear button in the card's corner down to the middle: no line from the last stroke's end.
        var button = rig.Panel.deleteBtn.Node;
        // The 20 steps make the pointer enter the canvas part way through the drag instead of
        // jumping straight to the end.
        rig.Host.Drag(button.LocalToCanvas(button.Rect.Center), rig.At(0.5f, 0.5f), 20);

        var added = DrawRig.Painted(rig.Paint).Except(first).ToList();
        // The first stroke ended at 0.9 of the height, so a line joining it to the new one would
        // leave pixels below 0.7. Its own pixels lie there too, which is why they were taken out
        // above.
        Assert.DoesNotContain(added, p => p.Y > rig.Paint.texHeight * 0.7);
        Assert.DoesNotContain(DialogManager.Instance!.Dialogs, d => d.IsShowing());
    }

    [Fact]
    public void The_first_stamp_clears_a_hint_text_left_over_the_card()
    {
        rig.StartDrawing();
        // Written straight to the text without ShowMiniHint, so the clearing must come from the
        // stamp and not from closing the hint.
        rig.Panel.parts.contentText.Text = "Draw it here!";

        rig.Host.Drag(rig.At(0.2f, 0.5f), rig.At(0.3f, 0.5f));

        Assert.Equal("", rig.Panel.parts.contentText.Text);
        Assert.False(rig.Panel.miniHint.ActiveSelf);
    }

    [Fact]
    public void The_pen_marker_sits_on_the_pointer_only_on_frames_that_stamped()
    {
        rig.StartDrawing();
        var pen = rig.Panel.drawingPen;
        var outside = rig.At(0.5f, -0.3f);
        // The third step repeats the second point: a finger held still counts as stamping and
        // keeps the marker. Leaving the card hides it while the pointer is still down, and coming
        // back shows it again.
        var steps = new (Vector2 Point, bool Down, bool Shown)[]
        {
            (rig.At(0.3f, 0.3f), true, true),
            (rig.At(0.6f, 0.4f), true, true),
            (rig.At(0.6f, 0.4f), true, true),
            (outside, true, false),
            (rig.At(0.7f, 0.7f), true, true),
            (rig.At(0.7f, 0.7f), false, false),
            (rig.At(0.2f, 0.2f), false, false),
        };

        foreach (var (point, down, shown) in steps)
        {
            if (down)
            {
                rig.Host.PointerDown(point);
            }
            else
            {
                rig.Host.PointerTo(point);
                rig.Host.PointerUp();
            }
            rig.Host.Step();

            Assert.Equal(shown, pen.ActiveInHierarchy);
            if (shown)
            {
                // Compared in canvas units, so the check does not depend on which node the marker
                // hangs from.
                Assert.True(Vector2.Distance(point, pen.LocalToCanvas(Vector2.Zero)) < 0.01f, $"pen at {pen.LocalToCanvas(Vector2.Zero)}, pointer at {point}");
            }
        }
    }

    [Fact]
    public void Replayed_strokes_move_no_marker()
    {
        rig.StartDrawing();

        // Replayed touches carry screen positions, hence the conversion from the canvas point. The
        // painted pixels below prove that the replay did draw, so the hidden marker is not just
        // the result of nothing happening.
        rig.Paint.TouchPaintCustom(1, [new TouchDetail(0, (int)TouchPhase.Began, new Vector3(rig.Host.CanvasToScreen(rig.At(0.5f, 0.5f)), 0), false)], false);
        rig.Host.Step();

        Assert.NotEmpty(DrawRig.Painted(rig.Paint));
        Assert.False(rig.Panel.drawingPen.ActiveSelf);
    }

    public void Dispose() => rig.Dispose();
}

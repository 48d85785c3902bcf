/*
 * Feeds presses and releases to a test host and reads back the touches and mouse buttons that the
 * loop's input shows frame by frame. Transitions given within one frame are queued and played one
 * per step, so a press and its release are both seen. The tests either go through the host's
 * pointer helpers or hand an InputFrame straight to Tick.
 */
using System.Numerics;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.TestSupport;
using R3;

namespace DoodleRelay.Engine.Tests;

/// <summary>Presses and releases as the window's events give them, faster than frames.</summary>
public class PointerInputTests
{
    /// <summary>
    /// Steps first and reads afterwards, so each entry is the phase seen in that frame; "-" stands
    /// for a frame without touches. Only the first touch is looked at.
    /// </summary>
    private static string Phases(TestHost host, int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            var touches = host.Loop.Input.Touches;
            seen.Add(touches.Count == 0 ? "-" : touches[0].Phase.ToString());
        }
        return string.Join(" ", seen);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_play_out_as_began_then_ended_where_they_happened()
    {
        using var host = new TestHost();
        host.LoadScene("S", _ => { });
        var at = new Vector2(300, 400);
        host.TapWithinFrame(at);

        host.Step();
        var began = host.Loop.Input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, began.Phase);
        Assert.True(host.Loop.Input.GetMouseButtonDown(0));
        host.Step();
        var ended = host.Loop.Input.GetTouch(0);
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.True(host.Loop.Input.GetMouseButtonUp(0));
        // The tap is given in canvas units but touches report screen positions, hence the
        // conversion.
        Assert.Equal(host.CanvasToScreen(at), began.Position);
        Assert.Equal(host.CanvasToScreen(at), ended.Position);
        Assert.Equal("-", Phases(host, 1));
    }

    [Fact]
    public void Two_quick_clicks_in_one_frame_are_two_taps_and_a_level_only_host_still_works()
    {
        using var host = new TestHost();
        host.LoadScene("S", _ => { });
        host.TapWithinFrame(new Vector2(100, 100));
        host.TapWithinFrame(new Vector2(200, 200));
        // Four queued transitions take four frames, and the fifth shows the queue empty.
        Assert.Equal("Began Ended Began Ended -", Phases(host, 5));

        // Without events the button's level is all there is, as before.
        host.PointerDown(new Vector2(50, 50));
        Assert.Equal("Began Stationary", Phases(host, 2));
        host.PointerTo(new Vector2(60, 50));
        Assert.Equal("Moved", Phases(host, 1));
        host.PointerUp();
        Assert.Equal("Ended -", Phases(host, 2));
    }

    [Fact]
    public void A_release_without_its_press_changes_nothing_and_a_pile_of_clicks_stays_bounded()
    {
        using var host = new TestHost();
        host.LoadScene("S", _ => { });
        // The transition's first argument is false for a release. No press came before it, so no
        // touch may appear.
        var stray = new InputFrame { PointerTransitions = [new PointerTransition(false, Vector2.One)] };
        host.Loop.Tick(stray, 0);
        Assert.Equal(0, host.Loop.Input.TouchCount);

        // A long stall: the oldest clicks go, the phases still alternate and end released.
        var many = Enumerable.Range(0, 40).SelectMany(i => new[] { new PointerTransition(true, new Vector2(i, i)), new PointerTransition(false, new Vector2(i, i)) }).ToList();
        host.Loop.Tick(new InputFrame { PointerTransitions = many }, 0);
        // The 80 transitions are cut to at most 16 waiting, so the 20 steps below are enough to
        // play them all.
        Assert.InRange(host.Loop.Input.PendingTransitions, 1, 16);
        var played = new List<Touch>();
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            played.AddRange(host.Loop.Input.Touches);
        }
        Assert.Equal(0, host.Loop.Input.TouchCount);
        // The Tick above already played a Began, so the first touch collected here is its Ended
        // and even indexes are releases.
        Assert.All(played, (t, i) => Assert.Equal(i % 2 == 0 ? TouchPhase.Ended : TouchPhase.Began, t.Phase));
        Assert.Equal(new Vector2(39, 39), played[^1].Position);
    }

    [Fact]
    public void A_click_inside_one_frame_presses_and_clicks_a_button()
    {
        using var host = new TestHost();
        Button button = null!;
        host.LoadScene("S", s =>
        {
            var node = s.Root.AddChild(new Node("Ok").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), Vector2.Zero));
            node.AddComponent<Image>();
            button = node.AddComponent<Button>();
        });
        var clicks = 0;
        button.OnClickAsObservable.Subscribe(_ => clicks++);

        // The button covers x 100..300 and y 100..200, so this is its centre.
        host.TapWithinFrame(new Vector2(200, 150));
        host.Step(3);

        Assert.Equal(1, clicks);
    }
}

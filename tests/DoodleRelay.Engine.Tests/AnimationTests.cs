/*
 * Checks easing curves, tweens, tween sequences and clip playback by advancing a test host through
 * simulated time and reading the node's state at chosen moments. Tests that need a node get one
 * from NewHost, and clip tests wrap it with NewPlayer, whose lists record events and clip ends as
 * they happen. Expected values follow from the durations, so changing a duration or a run length
 * means working out the sampled moments again. Checkpoints keep some distance from the moments
 * when something is due, because time advances in whole frames.
 */
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 0.0001f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 0.0001f);
        // Progress outside 0..1 is held at the ends.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 0.0001f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 0.0001f);
    }

    [Fact]
    public void OutBack_overshoots_before_settling_and_InBack_dips_below_zero()
    {
        // Samples 0.01 to 0.99, leaving out both ends, where the overshoot and the dip are not to
        // be found. OutQuad serves as the contrast that stays within 0..1.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();

        Assert.InRange(samples.Max(t => Easing.Evaluate(Ease.OutBack, t)), 1.05f, 1.2f);
        Assert.InRange(samples.Min(t => Easing.Evaluate(Ease.InBack, t)), -0.2f, -0.05f);
        Assert.All(samples, t => Assert.InRange(Easing.Evaluate(Ease.OutQuad, t), 0f, 1f));
    }

    /// <summary>
    /// The node is assigned inside the scene callback, so this relies on LoadScene having run it
    /// before returning. The caller owns the host and has to dispose it.
    /// </summary>
    private static (TestHost Host, Node Node) NewHost()
    {
        var host = new TestHost();
        Node node = null!;
        host.LoadScene("S", s => node = s.CreateRoot("Sticker"));
        return (host, node);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void A_scale_tween_reaches_its_target_and_completes_once(float delay)
    {
        var (host, node) = NewHost();
        using var _ = host;
        var completions = 0;
        var target = new Vector3(2, 2, 1);
        node.TweenScale(target, 0.5f).SetDelay(delay).OnComplete(() => completions++);

        // With a delay of 0.3 this stops at 0.27 s, before the tween may move anything. The next
        // run ends at 0.55 s, halfway through the 0.5 s tween, and the third at 0.85 s, past its
        // end at 0.8 s.
        host.RunSeconds(delay * 0.9);
        Assert.Equal(Vector3.One, node.LocalScale);
        host.RunSeconds((delay * 0.1) + 0.25);
        Assert.InRange(node.LocalScale.X, 1.1f, 1.95f);
        host.RunSeconds(0.3);
        // Extra frames after the end would expose a completion callback that fires again.
        host.Step(5);

        Assert.Equal(target, node.LocalScale);
        Assert.Equal(1, completions);
        Assert.Equal(0, host.Loop.Tweens.Count);
    }

    [Fact]
    public void A_sequence_runs_its_steps_in_order()
    {
        var (host, node) = NewHost();
        using var _ = host;
        var journal = new List<string>();
        // Due times: grown at 0.2 s, the wait over at 0.5 s, shrunk back at 0.7 s. The checks
        // below fall at 0.3, 0.45 and 0.85 s, so the second one lands inside the wait.
        var seq = node.Sequence()
            .Append(NodeTweens.Scale(node, new Vector3(2, 2, 1), 0.2f))
            .AppendCallback(() => journal.Add($"grown to {node.LocalScale.X}"))
            .AppendInterval(0.3f)
            .AppendCallback(() => journal.Add("after the wait"))
            .Append(NodeTweens.Scale(node, Vector3.One, 0.2f));
        seq.OnComplete(() => journal.Add($"done at {node.LocalScale.X}"));

        host.RunSeconds(0.3);
        Assert.Equal(["grown to 2"], journal);
        host.RunSeconds(0.15);
        Assert.Equal(["grown to 2"], journal);
        host.RunSeconds(0.4);

        Assert.Equal(["grown to 2", "after the wait", "done at 1"], journal);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Destroying_the_node_kills_its_tweens_without_completing_them()
    {
        var (host, node) = NewHost();
        using var _ = host;
        var completed = new List<string>();
        var scale = node.TweenScale(new Vector3(3, 3, 1), 1f).OnComplete(() => completed.Add("scale"));
        var seq = node.Sequence().AppendInterval(0.5f).AppendCallback(() => completed.Add("callback"));
        seq.OnComplete(() => completed.Add("sequence"));

        host.RunSeconds(0.2);
        var scaleAtDestroy = node.LocalScale;
        node.Destroy();
        // Long enough for the 1 s tween and the 0.5 s interval to have finished, had either
        // outlived the node.
        host.RunSeconds(1.5);

        Assert.True(scale.IsKilled);
        Assert.True(seq.IsKilled);
        Assert.Empty(completed);
        Assert.Equal(scaleAtDestroy, node.LocalScale);
        Assert.Equal(0, host.Loop.Tweens.Count);
    }

    [Fact]
    public void Kill_stops_a_tween_where_it_is_and_Kill_complete_jumps_to_the_end()
    {
        var (host, node) = NewHost();
        using var _ = host;
        // Linear, so half of the second gives about 50 of 100 units; the range 40 to 60 further
        // down allows for frame rounding.
        var stopped = node.TweenPosition(new Vector2(100, 0), 1f, Ease.Linear);
        var finished = 0;
        var fade = node.TweenOpacity(0f, 1f).OnComplete(() => finished++);

        host.RunSeconds(0.5);
        stopped.Kill();
        fade.Kill(complete: true);
        // Repeated on purpose: completing an already finished tween must not raise its callback
        // again, which the count of 1 below confirms.
        fade.Kill(complete: true);
        var x = node.AnchoredPosition.X;
        host.RunSeconds(1);

        Assert.InRange(x, 40f, 60f);
        Assert.Equal(x, node.AnchoredPosition.X);
        Assert.Equal(0f, node.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_applies_every_remaining_step()
    {
        var (host, node) = NewHost();
        using var _ = host;
        var journal = new List<string>();
        var seq = node.Sequence()
            .Append(NodeTweens.Scale(node, new Vector3(2, 2, 1), 1f))
            .AppendInterval(1f)
            .AppendCallback(() => journal.Add("flipped"))
            .Append(NodeTweens.Scale(node, new Vector3(3, 3, 1), 1f));
        seq.OnComplete(() => journal.Add("done"));
        // One frame puts the sequence inside its first step, so the kill has to finish a running
        // step as well as apply those not yet started.
        host.Step();

        seq.Kill(complete: true);

        Assert.Equal(new Vector3(3, 3, 1), node.LocalScale);
        Assert.Equal(["flipped", "done"], journal);
    }

    [Fact]
    public void A_throwing_tween_callback_is_logged_and_other_tweens_go_on()
    {
        var (host, node) = NewHost();
        using var _ = host;
        node.TweenValue(0, 1, 0.1f, _ => throw new InvalidOperationException("bad setter"));
        // Lasts longer than the throwing tween, so it completes only if the loop survives the
        // exception.
        var other = node.TweenScale(new Vector3(2, 2, 1), 0.2f);

        host.RunSeconds(0.5);

        Assert.True(host.Log.Contains("bad setter", LogLevel.Error));
        Assert.True(other.IsComplete);
    }

    /// <summary>
    /// Subscribes before any clip is played, so an event at time 0 is recorded too. The returned
    /// lists are live and keep filling as the host runs.
    /// </summary>
    private static (AnimationPlayer Player, List<string> Events, List<string> Ends) NewPlayer(Node node, params AnimationClip[] clips)
    {
        var player = node.AddComponent<AnimationPlayer>();
        foreach (var clip in clips)
        {
            player.AddClip(clip);
        }
        var events = new List<string>();
        var ends = new List<string>();
        player.OnEvent.Subscribe(events.Add);
        player.OnClipEnd.Subscribe(ends.Add);
        return (player, events, ends);
    }

    [Fact]
    public void A_trigger_plays_its_mapped_clip_from_the_first_frame()
    {
        var (host, node) = NewHost();
        using var _ = host;
        var pop = new AnimationClip("pop").Scale(node, 0.5f, 1.5f, 0, 0.4f);
        var wobble = new AnimationClip("wobble").Position(node, Vector2.Zero, new Vector2(0, 50), 0, 0.4f);
        var (player, _, ends) = NewPlayer(node, pop, wobble);
        player.AddTrigger("Show", "pop");

        player.SetTrigger("Show");
        // No frame has run since the trigger, so the clip's starting scale of 0.5 must be applied
        // by SetTrigger itself.
        Assert.Same(pop, player.Current);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), node.LocalScale);

        host.RunSeconds(0.5);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), node.LocalScale);
        Assert.False(player.IsPlaying);

        // A trigger nobody mapped plays the clip of the same name.
        player.SetTrigger("wobble");
        host.RunSeconds(0.5);
        Assert.Equal(new Vector2(0, 50), node.AnchoredPosition);
        Assert.Equal(["pop", "wobble"], ends);
    }

    [Fact]
    public void Playing_an_unknown_clip_logs_and_keeps_the_current_one()
    {
        var (host, node) = NewHost();
        using var _ = host;
        var idle = new AnimationClip("idle").Hold(1);
        var (player, _, _) = NewPlayer(node, idle);
        player.Play("idle");

        // "Dance" is neither a mapped trigger nor a clip name, so the fallback to a clip of the
        // same name finds nothing either.
        player.SetTrigger("Dance");

        Assert.Same(idle, player.Current);
        Assert.True(player.IsPlaying);
        Assert.True(host.Log.Contains("No animation clip Dance on Sticker", LogLevel.Error));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    [InlineData(5f)]
    public void Clip_events_fire_once_in_order_whatever_the_frame_length(float frame)
    {
        var (host, node) = NewHost();
        using var _ = host;
        host.FrameTime = frame;
        // Events are added out of time order, yet must fire by time. At 5 s a frame, a single
        // frame passes the whole 0.5 s clip, including the events at its very start and end.
        var clip = new AnimationClip("reveal")
            .Opacity(node, 0, 1, 0, 0.5f)
            .Event(0.3f, "c")
            .Event(0f, "start")
            .Event(0.1f, "a")
            .Event(0.2f, "b")
            .Event(0.5f, "last");
        var (player, events, ends) = NewPlayer(node, clip);

        player.Play("reveal");
        // Runs at least three frames however long they are: 1 s for the two shorter frame times,
        // 15 s for the longest.
        host.RunSeconds(Math.Max(1, frame * 3));

        Assert.Equal(["start", "a", "b", "c", "last"], events);
        Assert.Equal(["reveal"], ends);
        Assert.Equal(1f, node.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_fires_what_it_skips()
    {
        var (host, node) = NewHost();
        using var _ = host;
        var clip = new AnimationClip("slide").Position(node, Vector2.Zero, new Vector2(200, 0), 0, 1).Event(0.5f, "half").Event(1f, "end");
        var (player, events, ends) = NewPlayer(node, clip);
        player.Play("slide");
        // One frame in, neither event is due yet, so both must come from Complete, in time order
        // and ahead of the checks without another frame.
        host.Step();

        player.Complete();

        Assert.Equal(new Vector2(200, 0), node.AnchoredPosition);
        Assert.Equal(["half", "end"], events);
        Assert.Equal(["slide"], ends);
    }

    [Fact]
    public void A_looping_clip_repeats_its_events_and_never_ends()
    {
        var (host, node) = NewHost();
        using var _ = host;
        var clip = new AnimationClip("pulse") { Loop = true }.Scale(node, 1, 1.2f, 0, 0.5f).Event(0.25f, "beat");
        var (player, events, ends) = NewPlayer(node, clip);

        player.Play("pulse");
        // Four rounds of 0.5 s put beats at 0.25, 0.75, 1.25 and 1.75 s. Stopping at 2 s stays a
        // quarter second clear of the fifth.
        host.RunSeconds(2);

        Assert.Equal(4, events.Count);
        Assert.Empty(ends);
        Assert.True(player.IsPlaying);

        player.Stop();
        // Stop is silent: no further beats, and no clip end is reported either.
        host.RunSeconds(1);
        Assert.Equal(4, events.Count);
        Assert.Empty(ends);
    }

    [Fact]
    public void Switching_clips_from_an_event_stops_the_old_clips_events()
    {
        var (host, node) = NewHost();
        using var _ = host;
        var first = new AnimationClip("first").Event(0.1f, "switch").Event(0.2f, "first.late").Hold(0.3f);
        var second = new AnimationClip("second").Event(0.05f, "second.early").Hold(0.1f);
        var (player, events, ends) = NewPlayer(node, first, second);
        // Subscribed after the recording list, so "switch" is noted before the second clip starts
        // from within the event.
        player.OnEvent.Where(e => e == "switch").Subscribe(_ => player.Play("second"));
        // A 1 s frame spans the whole first clip, so "first.late" falls due in the same frame as
        // the switch and must still be dropped. The abandoned clip reports no end, which leaves
        // "second" alone in the list.
        host.FrameTime = 1f;

        player.Play("first");
        host.Step(2);

        Assert.Equal(["switch", "second.early"], events);
        Assert.Equal(["second"], ends);
    }
}

/*
 * Pins down when R3 timers, frame waits and posted callbacks run on the host's loop. Time and
 * frames are simulated: with NewHost a step adds 0.1 seconds, so one second is ten frames. The
 * observables are created without naming a provider and follow the current host's loop, so the
 * host has to exist first. Subscribers record FrameCount, and the tests compare those lists with
 * exact frame numbers. Recorder reports its Update calls, which shows the order of queued work and
 * whether the loop survives an exception.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Engine.Tests;

public class TimersAndFramesTests
{
    /// <summary>A host with tenth-of-a-second frames, so that times map to whole frame counts.</summary>
    private static TestHost NewHost(Action<string>? onUpdate = null)
    {
        var host = new TestHost { FrameTime = 0.1f };
        host.LoadScene("S", s => s.CreateRoot("Probe").AddComponent(new Recorder(onUpdate)));
        return host;
    }

    private sealed class Recorder(Action<string>? onUpdate) : Component
    {
        protected override void Update() => onUpdate?.Invoke("update");
    }

    [Fact]
    public void Timer_and_Interval_fire_on_the_loop_at_their_fake_time()
    {
        using var host = NewHost();
        // Step runs the loop on the calling thread, so this is the thread the callbacks must
        // report.
        var loopThread = Environment.CurrentManagedThreadId;
        var timer = new List<long>();
        var threads = new HashSet<int>();
        var interval = new List<long>();
        Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            timer.Add(host.Loop.FrameCount);
        });
        var ticking = Observable.Interval(TimeSpan.FromSeconds(0.5)).Subscribe(_ =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            interval.Add(host.Loop.FrameCount);
        });

        // Nine frames are 0.9 seconds, one short of the timer. Seven more reach frame 16, just
        // past the interval's third tick at 1.5 seconds.
        host.Step(9);
        Assert.Empty(timer);
        host.Step(7);
        // Disposed at frame 16, so the tick due at frame 20 must be missing although the loop runs
        // on to frame 26.
        ticking.Dispose();
        host.Step(10);

        Assert.Equal([10], timer);
        Assert.Equal([5, 10, 15], interval);
        Assert.Equal([loopThread], threads);
        // Neither the finished timer nor the disposed interval may stay registered.
        Assert.Equal(0, host.Loop.Time.ActiveTimerCount);
        Assert.Empty(host.Log.Errors);
    }

    private sealed class AddsAChildAndWaits : Component
    {
        public List<(long Frames, float Width)> Seen { get; } = [];

        protected override void Update()
        {
            // The child itself marks that the work is done, so later updates do not add another
            // child or start another wait.
            if (Node.Children.Count > 0)
            {
                return;
            }
            var child = Node.CreateChild("Added").Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 40));
            var frame = Loop.FrameCount;
            // Records how many frames the wait took and the width seen at that point; (1, 300)
            // means the child was laid out before the wait ended.
            Observable.NextFrame().Subscribe(_ => Seen.Add((Loop.FrameCount - frame, child.Rect.Width)));
        }
    }

    [Fact]
    public void A_next_frame_wait_begun_in_an_update_ends_after_that_frame_has_been_laid_out()
    {
        using var host = new TestHost();
        AddsAChildAndWaits probe = null!;
        host.LoadScene("S", s => probe = s.CreateRoot("Probe").AddComponent<AddsAChildAndWaits>());

        host.Step(3);

        Assert.Equal([(1L, 300f)], probe.Seen);
    }

    [Fact]
    public void A_timer_whose_time_passes_between_frames_fires_at_the_next_tick()
    {
        using var host = NewHost();
        var fired = 0;
        Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => fired++);

        // Moves the clock without running a frame. Although five seconds pass, the timer must wait
        // for the next Step and then fire once.
        host.AdvanceClock(TimeSpan.FromSeconds(5));
        Assert.Equal(0, fired);
        host.Step();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Frame_waits_count_loop_frames()
    {
        using var host = NewHost();
        var timerFrame = new List<long>();
        var nextFrame = new List<long>();
        var everyUpdate = new List<long>();
        Observable.TimerFrame(3).Subscribe(_ => timerFrame.Add(host.Loop.FrameCount));
        Observable.NextFrame().Subscribe(_ => nextFrame.Add(host.Loop.FrameCount));
        var updates = Observable.EveryUpdate().Subscribe(_ => everyUpdate.Add(host.Loop.FrameCount));

        // Counting starts at frame 0, so the waits end at frames 3 and 1. EveryUpdate sees frames
        // 1 to 4 and is disposed before 5.
        host.Step(4);
        updates.Dispose();
        host.Step(2);

        Assert.Equal([3], timerFrame);
        Assert.Equal([1], nextFrame);
        Assert.Equal([1, 2, 3, 4], everyUpdate);
        Assert.Equal(0, host.Loop.Frames.RegisteredCount);
    }

    [Fact]
    public void A_frame_wait_started_inside_a_frame_wait_begins_counting_next_frame()
    {
        using var host = NewHost();
        var fired = new List<long>();
        // The inner wait is registered while frame 1 is being handled. It must not be served in
        // that same pass, so it fires at frame 2.
        Observable.NextFrame().Subscribe(_ =>
            Observable.NextFrame().Subscribe(_ => fired.Add(host.Loop.FrameCount)));

        host.Step(3);

        Assert.Equal([2], fired);
    }

    [Fact]
    public void ThrottleFirst_passes_the_first_press_and_drops_the_rest_of_its_window()
    {
        using var host = NewHost();
        var presses = new Subject<string>();
        var passed = new List<string>();
        // "first" passes and opens a 300 ms window that swallows the presses at 100 and 200 ms.
        // The press at 400 ms passes and opens a new window, which drops "right after".
        presses.ThrottleFirst(TimeSpan.FromMilliseconds(300)).Subscribe(passed.Add);

        presses.OnNext("first");
        host.Step();
        presses.OnNext("at 100ms");
        host.Step();
        presses.OnNext("at 200ms");
        host.Step(2);
        presses.OnNext("at 400ms");
        presses.OnNext("right after");

        Assert.Equal(["first", "at 400ms"], passed);
    }

    /// <summary>
    /// "subject" has no arm of its own in the switch below and takes the default.
    /// </summary>
    public static TheoryData<string> ThrowingSources => ["timer", "interval", "frame wait", "every update", "subject"];

    [Theory]
    [MemberData(nameof(ThrowingSources))]
    public void A_throwing_subscriber_is_logged_and_the_loop_keeps_going(string source)
    {
        var updates = 0;
        using var host = NewHost(_ => updates++);
        var subject = new Subject<Unit>();
        Observable<Unit> stream = source switch
        {
            "timer" => Observable.Timer(TimeSpan.FromSeconds(0.1)),
            "interval" => Observable.Interval(TimeSpan.FromSeconds(0.1)),
            "frame wait" => Observable.NextFrame(),
            "every update" => Observable.EveryUpdate(),
            _ => subject,
        };
        stream.Subscribe(_ => throw new InvalidOperationException($"boom from {source}"));

        host.Step();
        // For the subject case the exception is raised outside a frame, and it must be logged
        // instead of reaching this caller. For the other sources nobody listens to the subject.
        subject.OnNext(Unit.Default);
        host.Step(2);

        Assert.True(host.Log.Contains($"boom from {source}", LogLevel.Error));
        // One update per step, so three in all: the exception cost no frame its updates.
        Assert.Equal(3, updates);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_first_thing_in_the_next_tick()
    {
        var journal = new List<string>();
        using var host = NewHost(journal.Add);
        host.Step();
        journal.Clear();

        await Task.Run(() => host.Loop.Queue.Post(() =>
        {
            journal.Add("queued");
            // Posted while the queue is being worked through, so it must wait for the following
            // tick; callbacks that keep posting cannot hold up a frame.
            host.Loop.Queue.Post(() => journal.Add("queued by queued"));
        }));
        // The awaited task has finished posting, yet nothing has run: posting only stores the
        // callback until the next Step.
        Assert.Empty(journal);
        Assert.Equal(1, host.Loop.Queue.Count);

        host.Step();
        Assert.Equal(["queued", "update"], journal);
        host.Step();
        Assert.Equal(["queued", "update", "queued by queued", "update"], journal);
    }

    [Fact]
    public void A_throwing_queued_callback_is_logged_and_the_rest_still_run()
    {
        using var host = NewHost();
        var ran = new List<int>();
        host.Loop.Queue.Post(() => ran.Add(1));
        // Placed between two working callbacks, so the result shows that the one after it still
        // runs in the same tick.
        host.Loop.Queue.Post(() => throw new InvalidOperationException("queued boom"));
        host.Loop.Queue.Post(() => ran.Add(3));

        host.Step();

        Assert.Equal([1, 3], ran);
        Assert.True(host.Log.Contains("queued boom", LogLevel.Error));
    }
}

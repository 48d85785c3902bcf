/*
 * Runs components that throw from Update and checks how the game loop treats them. Faulty throws
 * on the frames its FailsOn predicate picks, while Counter shows that a neighbour still gets its
 * updates.
 */
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Engine.Tests;

/// <summary>A component that throws does not take the log, or the rest of the frame, with it.</summary>
public class FailingComponentTests
{
    private sealed class Faulty : Component
    {
        public Func<long, bool> FailsOn { get; set; } = _ => true;

        public int Updates { get; private set; }

        protected override void Update()
        {
            // Counted before the throw, so Updates includes the calls that failed.
            Updates++;
            if (FailsOn(Loop.FrameCount))
            {
                throw new InvalidOperationException("broken on purpose");
            }
        }
    }

    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    [Fact]
    public void One_that_throws_every_frame_is_reported_a_few_times_then_switched_off_and_the_others_run_on()
    {
        using var host = new TestHost();
        Faulty faulty = null!;
        Counter other = null!;
        host.LoadScene("S", s =>
        {
            faulty = s.CreateRoot("Bad").AddComponent<Faulty>();
            other = s.CreateRoot("Good").AddComponent<Counter>();
        });

        host.Step(60);

        Assert.False(faulty.Enabled);
        // The faulty component gets no further update once the limit is reached, while the healthy
        // one runs in each of the 60 frames.
        Assert.Equal(GameLoop.FailuresBeforeSwitchOff, faulty.Updates);
        Assert.Equal(60, other.Updates);
        var errors = host.Log.Errors.ToList();
        // The extra entry is the switch-off notice, which comes last and names both component and
        // node.
        Assert.Equal(GameLoop.ReportedFailures + 1, errors.Count);
        Assert.Contains("switched off", errors[^1], StringComparison.Ordinal);
        Assert.Contains("Faulty on Bad", errors[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void One_that_fails_now_and_then_stays_on()
    {
        using var host = new TestHost();
        Faulty faulty = null!;
        host.LoadScene("S", s => faulty = s.CreateRoot("Flaky").AddComponent<Faulty>());
        // Set before the first step, so the default that throws on each frame is never used.
        // Failing on even frames puts a good update between any two failures.
        faulty.FailsOn = frame => frame % 2 == 0;

        host.Step(60);

        Assert.True(faulty.Enabled);
        Assert.Equal(60, faulty.Updates);
    }
}

/*
 * Tests the shared number logic behind the displays: cutting to whole numbers, skipping repeated
 * values, adding, and the animated roll. A probe subclass records each value it is told to show,
 * so the tests need no label or image. Setting a number changes the target at once; with rolling
 * on, the value on screen then follows over 48 host steps, otherwise it is shown immediately. Most
 * roll tests first set a value immediately, because a fresh display starts at -1 and the roll
 * begins from what is on screen.
 */
using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Widgets.Numbers;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Widgets.Numbers;

public class NumComponentTests
{
    // 0.8 s at the host's 60 frames a second.
    private const int RollFrames = 48;

    /// <summary>Keeps every value the display was asked to show.</summary>
    private sealed class Probe : NumComponent
    {
        /// <summary>
        /// Kept in call order, so a repeated or missing display call shows up in a comparison.
        /// </summary>
        public List<BigInteger> Shown { get; } = [];

        public BigInteger Last => Shown[^1];

        protected override void _setNum(BigInteger num) => Shown.Add(num);
    }

    private static Probe Make(TestHost host, bool roll)
    {
        Probe probe = null!;
        host.LoadScene("S", s => probe = s.CreateRoot("Num").AddComponent(new Probe { isDrumRoll = roll }));
        return probe;
    }

    /// <summary>Steps frame by frame and returns what was on screen after each.</summary>
    private static List<BigInteger> Frames(TestHost host, Probe probe, int frames)
    {
        var seen = new List<BigInteger>();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            // Samples the value on screen once a frame, whether or not the display was called in
            // that frame, so the list length equals the frame count.
            seen.Add(probe.numNowDisp);
        }
        return seen;
    }

    private static void AssertNeverFalls(IReadOnlyList<BigInteger> values)
    {
        // Equal neighbours are allowed, since the slow end of a roll can round to the same whole
        // number for several frames.
        for (var i = 1; i < values.Count; i++)
        {
            Assert.True(values[i] >= values[i - 1], $"fell from {values[i - 1]} to {values[i]} at frame {i}");
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3.9, 3)]
    [InlineData(-3.9, -3)]
    [InlineData(1e20, 1e20)]
    public void Without_roll_a_value_shows_at_once_cut_towards_zero(double value, double shown)
    {
        using var host = new TestHost();
        var probe = Make(host, roll: false);

        probe.SetNum(value);

        // A single entry proves the value went straight to the display with no steps between.
        Assert.Equal([new BigInteger(shown)], probe.Shown);
        Assert.Equal(shown, probe.GetNum());
        Assert.Equal(shown, probe.GetNow());
        Assert.Equal(shown, probe.GetDramNow());
    }

    [Fact]
    public void Setting_the_value_already_set_shows_nothing_new()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: false);

        // The display starts at -1, so -1 is already set and 0 is not.
        probe.SetNum(-1);
        // -1.5 is cut to -1 before the comparison, so it counts as already set. In the same way
        // 5.7 below is cut to 5 and ignored after the first 5.
        probe.SetNumImmidiate(-1.5);
        probe.SetNum(5);
        probe.SetNum(5.7);
        probe.SetNumImmidiate(5);

        Assert.Equal([5], probe.Shown);
    }

    [Fact]
    public void A_roll_climbs_with_an_out_quart_curve_and_lands_exactly_on_the_target()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: true);
        probe.SetNumImmidiate(0);

        probe.SetNum(100);
        // The target changes at once while the value on screen waits for the first step.
        Assert.Equal(100, probe.GetNum());
        Assert.Equal(0, probe.GetDramNow());
        var seen = Frames(host, probe, RollFrames);

        AssertNeverFalls(seen);
        Assert.Contains(seen, v => v > 0 && v < 100);
        // Half the time in, out-quart has covered 1 - 0.5^4 = 93.75% of the way (linear would be 50%).
        Assert.Equal(94, seen[(RollFrames / 2) - 1]);
        Assert.Equal(100, seen[^1]);

        // Extra frames after the end show that the roll neither overshoots nor stays registered as
        // a running tween.
        host.Step(10);
        Assert.Equal(100, probe.Last);
        Assert.Equal(0, host.Loop.Tweens.Count);
    }

    [Fact]
    public void A_roll_of_a_value_beyond_64_bits_ends_on_every_digit()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: true);
        probe.SetNumImmidiate(0);

        probe.SetNum(1e30);
        var seen = Frames(host, probe, RollFrames);

        AssertNeverFalls(seen);
        // The double nearest 1e30 is not exactly 10^30, so the target is spelled out digit by
        // digit. One frame before the end the curve still lacks (1/48)^4 of the way, about 1.9 x
        // 10^23, far more than the 10^20 margin below. The last frame must therefore set the exact
        // target.
        var target = BigInteger.Parse("1000000000000000019884624838656", System.Globalization.CultureInfo.InvariantCulture);
        // So far to go that the last frame before 0.8 s is still visibly short of it.
        Assert.True(seen[^2] < target - BigInteger.Pow(10, 20), $"{seen[^2]} is already close to the end");
        Assert.Equal(target, seen[^1]);
    }

    [Fact]
    public void A_roll_downwards_only_falls()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: true);
        probe.SetNumImmidiate(500);

        probe.SetNum(-500);
        var seen = Frames(host, probe, RollFrames);

        // Negating the values turns a fall into a climb, so the same helper can check it.
        AssertNeverFalls(seen.Select(v => -v).ToList());
        Assert.Equal(-500, seen[^1]);
    }

    [Fact]
    public void A_new_target_mid_roll_continues_from_the_value_on_screen()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: true);
        probe.SetNumImmidiate(0);
        probe.SetNum(100);
        // A quarter of the time in, the curve has covered 1 - 0.75^4, about 68% of the way to 100.
        var first = Frames(host, probe, 12);
        var atSwitch = first[^1];
        Assert.InRange(atSwitch, 1, 99);

        probe.SetNum(200);
        // Nothing jumps until the new roll steps.
        Assert.Equal(atSwitch, probe.numNowDisp);
        // The first frame covers about 8% of the new distance: from 68 towards 200 that is roughly
        // 79. Starting again from 0 would give about 16, and starting from the old target would
        // give more than 100, so the range checked below rules out both.
        var second = Frames(host, probe, 1);
        // The old roll was stopped, not left running beside the new one.
        Assert.Equal(1, host.Loop.Tweens.Count);
        second.AddRange(Frames(host, probe, RollFrames - 1));

        // Neither back to the old start nor on from the old target.
        Assert.InRange(second[0], atSwitch, 99);
        AssertNeverFalls(second);
        Assert.Equal(200, second[^1]);
    }

    [Fact]
    public void Setting_the_same_target_mid_roll_does_not_restart_it()
    {
        using var host = new TestHost();
        Probe once = null!, twice = null!;
        // Both displays share one host and see the same frames, so the first serves as the control
        // for the second.
        host.LoadScene("S", s =>
        {
            once = s.CreateRoot("Once").AddComponent(new Probe { isDrumRoll = true });
            twice = s.CreateRoot("Twice").AddComponent(new Probe { isDrumRoll = true });
        });
        foreach (var p in new[] { once, twice })
        {
            p.SetNumImmidiate(0);
            p.SetNum(100);
        }
        host.Step(10);

        twice.SetNum(100);
        twice.SetNum(100.4);
        host.Step(RollFrames - 10);

        // The full histories are compared because a restarted roll would show different values on
        // the way even if it ended at 100.
        Assert.Equal(once.Shown, twice.Shown);
        Assert.Equal(100, twice.Last);
    }

    [Fact]
    public void An_immediate_value_mid_roll_shows_at_once_and_the_roll_heads_for_it()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: true);
        probe.SetNumImmidiate(0);
        probe.SetNum(100);
        host.Step(10);

        // The running roll is not cancelled by this; only its end value changes.
        probe.SetNumImmidiate(1000);
        Assert.Equal(1000, probe.Last);
        // One frame later, 37 of 48 frames remain, which leaves (37/48)^4 or about 35 of the old
        // distance of 100. The display therefore drops back to about 965 before it climbs again.
        var seen = Frames(host, probe, RollFrames - 10);

        // The roll still has a few steps of its old distance left, now measured from 1000.
        Assert.InRange(seen[0], 900, 999);
        AssertNeverFalls(seen);
        Assert.Equal(1000, seen[^1]);
    }

    [Fact]
    public void Adding_moves_from_the_target_and_zero_adds_nothing()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: false);
        probe.SetNumImmidiate(10);

        // Of the five additions only three reach the display, as adding zero leaves the target
        // unchanged.
        probe.AddNumImmidiate(5);
        probe.AddNumImmidiate(0);
        probe.addNum(0);
        probe.AddNumImmidiate(-0.5);
        probe.addNum(2.5);

        // 10 + 5 = 15; 15 - 0.5 = 14.5 cut to 14; 14 + 2.5 = 16.5 cut to 16.
        Assert.Equal([10, 15, 14, 16], probe.Shown);
    }

    [Fact]
    public void Adding_to_a_value_beyond_double_precision_keeps_the_small_change()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: false);
        probe.SetNumImmidiate(1e20);

        // Neighbouring doubles near 1e20 are 16384 apart, so a sum made in double would lose the
        // 1. The addition has to be done on the big integer.
        probe.AddNumImmidiate(1);
        probe.addNum(-2.5);

        Assert.Equal(BigInteger.Pow(10, 20) + 1, probe.Shown[1]);
        // 10^20 + 1 - 2.5 = 99999999999999999998.5, cut to ...998.
        Assert.Equal(BigInteger.Pow(10, 20) - 2, probe.Shown[2]);
    }

    [Fact]
    public void Adding_with_roll_rolls_to_the_sum()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: true);
        probe.SetNumImmidiate(10);

        probe.addNum(90);
        var seen = Frames(host, probe, RollFrames);

        // The sum is the target even though the screen only reaches it at the end of the roll.
        Assert.Equal(100, probe.GetNum());
        AssertNeverFalls(seen);
        Assert.Equal(100, seen[^1]);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_value_that_is_not_a_number_is_logged_and_changes_nothing(double value)
    {
        using var host = new TestHost();
        var probe = Make(host, roll: true);
        probe.SetNumImmidiate(7);

        // Each of the three entry points must reject the value and log its own error, hence the
        // count of 3 below. The steps afterwards prove that no roll was started either.
        probe.SetNum(value);
        probe.SetNumImmidiate(value);
        probe.addNum(value);
        host.Step(5);

        Assert.Equal([7], probe.Shown);
        Assert.Equal(3, host.Log.Errors.Count(e => e.Contains("cannot show", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_display_outside_any_scene_shows_its_value_without_rolling()
    {
        // Without a host or scene there is nothing to step a roll, so the value has to be shown
        // directly although rolling is on.
        var probe = new Node("Loose").AddComponent(new Probe { isDrumRoll = true });

        probe.SetNum(42);

        Assert.Equal([42], probe.Shown);
    }

    [Fact]
    public void Destroying_the_display_stops_its_roll()
    {
        using var host = new TestHost();
        var probe = Make(host, roll: true);
        probe.SetNumImmidiate(0);
        probe.SetNum(100);
        host.Step(5);
        var calls = probe.Shown.Count;

        probe.Destroy();
        // A whole roll's worth of frames passes, so a tween that had survived would have added to
        // the count.
        host.Step(RollFrames);

        Assert.Equal(calls, probe.Shown.Count);
    }
}

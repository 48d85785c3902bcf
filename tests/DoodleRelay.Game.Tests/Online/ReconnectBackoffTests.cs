/*
 * Checks the waits that ReconnectBackoff hands out, with the random draw pinned so that the jitter
 * is known: 0.5 leaves a wait as it is, 0 takes off a quarter and 1 adds one.
 */
using DoodleRelay.Game.Online.Service;

namespace DoodleRelay.Game.Tests.Online;

public sealed class ReconnectBackoffTests
{
    private static ReconnectBackoff Backoff(double random) => new(ReconnectBackoff.DefaultFirst, ReconnectBackoff.DefaultCap, new FixedRandom(random));

    /// <summary>
    /// The cap applies before the jitter: 7.59375 x 1.5 is cut to 10, which a draw of 1 still
    /// stretches to 12.5.
    /// </summary>
    [Theory]
    [InlineData(0.5, new[] { 0, 1, 1.5, 2.25, 3.375, 5.0625, 7.59375, 10, 10 })]
    [InlineData(0.0, new[] { 0, 0.75, 1.125, 1.6875, 2.53125, 3.796875, 5.6953125, 7.5, 7.5 })]
    [InlineData(1.0, new[] { 0, 1.25, 1.875, 2.8125, 4.21875, 6.328125, 9.4921875, 12.5, 12.5 })]
    public void The_first_attempt_goes_at_once_and_each_next_waits_half_as_long_again_give_or_take_a_quarter_up_to_the_cap(double random, double[] seconds)
    {
        var backoff = Backoff(random);

        var waits = seconds.Select(_ => backoff.Next().TotalSeconds).ToList();

        Assert.Equal(seconds, waits, (a, b) => Math.Abs(a - b) < 1e-6);
    }

    [Fact]
    public void Once_the_service_has_taken_a_connection_the_next_loss_is_tried_at_once_and_the_waits_start_over()
    {
        var backoff = Backoff(0.5);
        // Five calls reach 3.375 s; without the reset the sixth would give 5.0625.
        for (var i = 0; i < 5; i++)
        {
            backoff.Next();
        }

        backoff.Reset();

        Assert.Equal([TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.5)], [backoff.Next(), backoff.Next(), backoff.Next()]);
    }
}

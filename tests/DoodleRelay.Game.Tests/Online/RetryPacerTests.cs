using DoodleRelay.Game.Online.Service;

namespace DoodleRelay.Game.Tests.Online;

public sealed class RetryPacerTests
{
    [Fact]
    public void Attempts_keep_the_interval_from_the_previous_one_and_a_late_one_goes_at_once()
    {
        var interval = TimeSpan.FromMilliseconds(200);
        var pacer = new RetryPacer(interval);

        Assert.Equal(TimeSpan.Zero, pacer.Next());
        var second = pacer.Next();
        Assert.InRange(second, TimeSpan.FromMilliseconds(1), interval);
        // The third waits for the interval after the second, which has not started yet.
        Assert.True(pacer.Next() > interval, "the third attempt waits behind the second");

        Thread.Sleep(interval * 4);
        Assert.Equal(TimeSpan.Zero, pacer.Next());
    }
}

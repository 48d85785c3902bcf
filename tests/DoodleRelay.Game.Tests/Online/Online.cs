namespace DoodleRelay.Game.Tests.Online;

/// <summary>
/// Runs the players' frames until a condition holds. Frames do not move the fake clock, so game
/// timeouts cannot fire while the real network answers; the wait itself is bounded in real time.
/// </summary>
internal static class Online
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static void Until(Func<bool> condition, string what, params OnlinePlayer[] players)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            foreach (var p in players)
            {
                p.Frames(1);
            }
            if (condition())
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Not reached within {Patience.TotalSeconds} s: {what}");
            }
            Thread.Sleep(1);
        }
    }
}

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
                var logs = players.Select(p => $"--- {p.Name}:\n" + string.Join("\n", p.Host.Log.Entries.TakeLast(20).Select(e => $"{e.Level} {e.Category}: {e.Message}")));
                throw new TimeoutException($"Not reached within {Patience.TotalSeconds} s: {what}\n" + string.Join("\n", logs));
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>The host creates a private room of four under that name, the guest joins it, and both see each other.</summary>
    public static void MeetInPrivateRoom(OnlinePlayer host, OnlinePlayer guest, string name)
    {
        var joined = 0;
        host.Do(r => r.createPrivateRoom(name, 4, () => joined++, _ => { }));
        Until(() => joined == 1, host.Name + "'s room", host);
        guest.Do(r => r.JoinPrivateRoom(name, () => joined++, _ => { }));
        Until(() => joined == 2 && host.Do(r => r.GetRoomPlayer()).Count == 2, guest.Name + " in " + host.Name + "'s room", host, guest);
    }
}

namespace DoodleRelay.Game.Online;

/// <summary>
/// What a restarted game needs to take its seat back: the room, the identity the service gave at
/// join with its secret token, when the seat was last known held, and the topic the player set
/// for his own note (nobody else knows it before his first drawing). The token is never logged
/// or shown; <see cref="ToString"/> leaves it out.
/// </summary>
public sealed class RejoinTicket
{
    public string roomName = "";
    public string userId = "";
    public string token = "";

    /// <summary>The last time the game knew its connection alive (UTC).</summary>
    public DateTime aliveAt;

    /// <summary>The seconds the room keeps a dropped player's seat.</summary>
    public int graceSeconds;

    public string topicId = "";
    public string topic = "";

    /// <summary>Whether the seat may still be kept at that time; after it, certainly not.</summary>
    public bool MayStillHold(DateTime now, TimeSpan refreshEvery) => now <= aliveAt + refreshEvery + TimeSpan.FromSeconds(graceSeconds);

    public bool IsComplete => roomName.Length > 0 && userId.Length > 0 && token.Length > 0 && graceSeconds > 0;

    public override string ToString() => $"seat in room {roomName}, alive at {aliveAt:O}, grace {graceSeconds} s";
}

namespace DoodleRelay.Server.Rooms;

/// <summary>What others must hear of a room's players: the chat keeps a room's channel to its players.</summary>
public interface IRoomEvents
{
    /// <summary>The room was made with its creator inside; whoever else was in its channel is not of it.</summary>
    void Opened(string room, string creatorId);

    /// <summary>A player left the room for good (he left, was closed out, or his kept place ran out).</summary>
    void Gone(string room, string userId);
}

namespace DoodleRelay.Game.Online.Network;

/// <summary>A component whose state travels in its object's stream: written at each tick on the owner's client, read on the others.</summary>
public interface IStreamObserver
{
    void OnSerializeView(StateStream stream, StreamInfo info);

    /// <summary>Owner's side: what waits should not wait for the next tick (strokes the others are watching being drawn).</summary>
    bool HasUrgentState => false;

    /// <summary>The client has just entered (or re-entered) the room: whatever the room kept comes again now.</summary>
    void OnRoomEntered()
    {
    }
}

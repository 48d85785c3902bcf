namespace DoodleRelay.Game.Online.Service;

public enum RoomClientState
{
    Disconnected,
    Connecting,

    /// <summary>Welcomed by the service; not yet told it may join.</summary>
    Connected,

    /// <summary>May create or join a room.</summary>
    Ready,
    InRoom,
}

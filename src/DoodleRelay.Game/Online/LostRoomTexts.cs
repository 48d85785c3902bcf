using DoodleRelay.Protocol;

namespace DoodleRelay.Game.Online;

/// <summary>The text ids that tell a player why he is no longer in his room, and which one a refused way back gets.</summary>
public static class LostRoomTexts
{
    /// <summary>The connection to the room ended: left, closed by the master, or a way back refused for another reason.</summary>
    public const string RoomLeave = "room_leave";

    /// <summary>Shown at once while the game tries to get back into the room.</summary>
    public const string Reconnecting = "service_reconnecting";

    /// <summary>Nothing answered again within <see cref="RoomBridge.RoomTimeoutSec"/>.</summary>
    public const string ServiceLost = "service_lost";

    /// <summary>The service said it was shutting down.</summary>
    public const string ServiceStopped = "service_stopped";

    /// <summary>A service answers again, but it restarted and has none of its old rooms.</summary>
    public const string ServiceRestarted = "service_restarted";

    /// <summary>The service answers and the room no longer exists on it.</summary>
    public const string RoomGone = "room_gone";

    public static string ForRefusedRejoin(short code) => code switch
    {
        ServiceCode.ServiceRestarted => ServiceRestarted,
        ServiceCode.NoRoomOfThatName => RoomGone,
        _ => RoomLeave,
    };
}

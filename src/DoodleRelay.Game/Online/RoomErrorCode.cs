namespace DoodleRelay.Game.Online;

/// <summary>Why a create or join failed, as the game's callers see it.</summary>
public enum RoomErrorCode
{
    /// <summary>Service code 32758: no room of that name.</summary>
    NotExistsRoomName = 0,

    /// <summary>Service code 32766: a room of that name exists already.</summary>
    ExistsSameRoomName = 1,

    /// <summary>Service code 32764: the room is closed.</summary>
    AlreadyClosedRoomName = 2,

    /// <summary>A wait ran longer than <see cref="RoomBridge.RoomTimeoutSec"/>.</summary>
    Timeout = 3,

    /// <summary>Any other service code, such as a full room or no random match.</summary>
    Unknown = 4,

    /// <summary>Service code 32736: the room's master put this player out, and the room keeps him out.</summary>
    PutOutByMaster = 5,
}

namespace DoodleRelay.Protocol;

public enum RpcTarget : byte
{
    /// <summary>Every client of the room, the sender included.</summary>
    All = 0,

    /// <summary>Only the room's master client.</summary>
    MasterClient = 1,
}

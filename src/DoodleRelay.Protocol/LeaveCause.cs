namespace DoodleRelay.Protocol;

/// <summary>Why a client is no longer in its room.</summary>
public enum LeaveCause : byte
{
    /// <summary>It asked to leave, or to go to another room.</summary>
    Requested = 0,

    /// <summary>The master client closed its connection.</summary>
    ClosedByMaster = 1,

    /// <summary>The same player connected again elsewhere.</summary>
    Replaced = 2,
}

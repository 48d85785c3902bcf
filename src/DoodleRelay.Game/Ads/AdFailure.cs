namespace DoodleRelay.Game.Ads;

/// <summary>Why the ad network refused a request; the name goes into the log lines.</summary>
public enum AdFailure
{
    NotInitialized,
    InvalidArgument,
    UnknownUnit,
    NotReady,
    AlreadyShowing,
    Internal,
}

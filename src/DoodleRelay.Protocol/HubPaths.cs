namespace DoodleRelay.Protocol;

/// <summary>Where the two hubs live on the service's address.</summary>
public static class HubPaths
{
    public const string Room = "/room";
    public const string Chat = "/chat";
}

namespace DoodleRelay.Game.Services;

/// <summary>Names of the analytics events the game records.</summary>
public static class AnalyticsEvents
{
    public const string AppOpen = "app_open";
    public const string DependencyCheck = "dependency_check";
}

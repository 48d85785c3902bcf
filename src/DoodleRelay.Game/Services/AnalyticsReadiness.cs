namespace DoodleRelay.Game.Services;

/// <summary>The answer of the analytics service's dependency check.</summary>
public enum AnalyticsReadiness
{
    Ready,
    SwitchedOff,
    NoDataFolder,
    NotWritable,
}

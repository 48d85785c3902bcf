namespace DoodleRelay.Game.Services;

/// <summary>One line of the analytics log.</summary>
public sealed class AnalyticsRecord
{
    public string time = "";
    public string session = "";
    public string name = "";
    public Dictionary<string, string>? parameters;
}

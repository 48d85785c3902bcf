namespace DoodleRelay.Game.Services;

/// <summary>One line of the attribution log; the key only ever appears masked.</summary>
public sealed class AttributionRecord
{
    public string time = "";
    public string action = "";
    public string key = "";
    public int count;
}

namespace DoodleRelay.Game.Content;

/// <summary>A text of the master data, or the given one while there is none (previews, tests without master data).</summary>
public static class MasterTexts
{
    public static string Get(string id, string fallback) =>
        MasterManager.HasInstance ? MasterManager.Instance!.GetText(id) : fallback;
}

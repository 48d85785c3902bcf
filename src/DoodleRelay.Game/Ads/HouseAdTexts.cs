using DoodleRelay.Engine.Fonts;
using DoodleRelay.Game.Content;

namespace DoodleRelay.Game.Ads;

/// <summary>The house advertisements' wording in the player's language, when the master data is there.</summary>
internal static class HouseAdTexts
{
    public const string LabelId = "ad_label";
    public const string MessageId = "ad_house_message";
    public const string CloseId = "ad_close";

    /// <summary>The game's own name, written the same in every language.</summary>
    public const string Wordmark = "Doodle Relay";

    // Without master data (a bare test scene) the texts stay blank rather than logging misses.
    public static string Get(string id) => MasterManager.HasInstance ? MasterManager.Instance!.GetText(id) : "";

    public static FontAsset Font() => MasterManager.HasInstance ? MasterManager.Instance!.GetFont() : FontAsset.Default;

    public static string Tag(bool testLook) => testLook ? Get(LabelId) + " · TEST" : Get(LabelId);
}

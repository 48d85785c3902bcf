using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Save;

/// <summary>One topic category the player owns, saved in the "TopicCategory" map.</summary>
[StoredName("DoodleRelay.Game.App.TopicCategoryData")]
public sealed class TopicCategoryData
{
    /// <summary>Id of the category in the master data.</summary>
    public string categoryId = "";
}

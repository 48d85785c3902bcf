namespace DoodleRelay.Game.Content;

/// <summary>How a player comes to own a topic category.</summary>
public enum TopicCategoryGettingType
{
    /// <summary>Owned from the first start.</summary>
    Default = 0,

    /// <summary>Not granted by anything in this game yet.</summary>
    Roulette = 1,
}

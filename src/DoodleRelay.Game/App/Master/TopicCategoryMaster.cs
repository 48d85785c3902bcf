/*
 * Carries one row of TopicCategorySO: an id and a getting type.
 */
namespace DoodleRelay.Game.App;

/// <summary>One topic category.</summary>
public sealed class TopicCategoryMaster
{
    public string id = "";
    public TopicCategoryGettingType gettingType;
}

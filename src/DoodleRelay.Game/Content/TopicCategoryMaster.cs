/*
 * Plain data that MasterManager indexes by id, keeping the first of duplicates.
 */
namespace DoodleRelay.Game.Content;

/// <summary>One topic category.</summary>
public sealed class TopicCategoryMaster
{
    public string id = "";
    public TopicCategoryGettingType gettingType;
}

namespace DoodleRelay.Game.Content;

/// <summary>All topic categories.</summary>
public sealed class TopicCategorySO : MasterSO<TopicCategoryMaster>
{
}

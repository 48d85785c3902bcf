namespace DoodleRelay.Game.App;

/// <summary>All topic categories.</summary>
public sealed class TopicCategorySO : MasterSO<TopicCategoryMaster>
{
}

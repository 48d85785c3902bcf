namespace DoodleRelay.Game.Content;

/// <summary>The whole topic catalogue, all languages in one record per topic.</summary>
public sealed class TopicSO : MasterSO<TopicMaster>
{
}

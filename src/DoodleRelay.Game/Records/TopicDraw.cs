using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Records;

/// <summary>
/// Draws topics as the host's options allow: the chosen categories' topics and his own, or his
/// own alone. An own topic has no catalogue id. Categories that match nothing (a room info from
/// a newer game) leave every topic of the catalogue in.
/// </summary>
public sealed class TopicDraw
{
    private readonly MasterManager master;
    private readonly List<TopicMaster> catalogue;
    private readonly List<string> own;

    public TopicDraw(MasterManager master, GameOptions? options)
    {
        ArgumentNullException.ThrowIfNull(master);
        this.master = master;
        options ??= new GameOptions();
        own = options.ownTopics;
        if (options.ownTopicsOnly && own.Count > 0)
        {
            catalogue = [];
            return;
        }
        var known = master.GetCategoryList().Select(c => c.id).ToHashSet(StringComparer.Ordinal);
        catalogue = [.. options.topicCategories.Distinct(StringComparer.Ordinal).Where(known.Contains).SelectMany(master.GetTopicList)];
        if (catalogue.Count == 0)
        {
            catalogue = master.GetAllTopic();
        }
    }

    public int Count => catalogue.Count + own.Count;

    /// <summary>One topic drawn uniformly from every candidate; a note with an empty id holds an own topic.</summary>
    public (string topicId, string topic) Pick(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (Count == 0)
        {
            return ("", "");
        }
        var index = random.Next(Count);
        return index < catalogue.Count ? (catalogue[index].id, master.GetTextTopic(catalogue[index], false)) : ("", own[index - catalogue.Count]);
    }

    public GameNote NoteFor(int playerId, Random random)
    {
        var (topicId, topic) = Pick(random);
        return new GameNote { playerId = playerId, topicId = topicId, topic = topic };
    }
}

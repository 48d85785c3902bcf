using System.Globalization;

namespace DoodleRelay.Game.Records;

/// <summary>
/// What the host chose for a game: its pace and where its topics come from. Online it travels
/// inside the room info, so every client times its turns and draws its topics alike; a room info
/// without it (random matching) is the quick pace over every topic.
/// </summary>
public sealed class GameOptions
{
    public const int MaxOwnTopics = 200;

    /// <summary>What a room without options plays: shared, so never to be changed.</summary>
    public static readonly GameOptions Quick = new();

    public GamePace pace;

    /// <summary>Catalogue categories whose topics may be drawn; empty means every topic.</summary>
    public List<string> topicCategories = [];

    /// <summary>The host's own topics, already cleaned (see <see cref="CleanTopics"/>).</summary>
    public List<string> ownTopics = [];

    /// <summary>Draw only from the host's own topics (when he has any), not from the categories.</summary>
    public bool ownTopicsOnly;

    /// <summary>Seconds to set the topic: the game's own setting at the quick pace (10), twice it normal, three times relaxed.</summary>
    public float TopicSeconds(GameConst consts)
    {
        ArgumentNullException.ThrowIfNull(consts);
        return consts.TurnSetTopicTime * KnownPace() switch
        {
            GamePace.Normal => 2f,
            GamePace.Relaxed => 3f,
            _ => 1f,
        };
    }

    /// <summary>Seconds of a drawing or answer turn: the game's own setting at the quick pace (20), three times it normal, 4.5 times relaxed.</summary>
    public float PlaySeconds(GameConst consts)
    {
        ArgumentNullException.ThrowIfNull(consts);
        return consts.TurnPlayTime * KnownPace() switch
        {
            GamePace.Normal => 3f,
            GamePace.Relaxed => 4.5f,
            _ => 1f,
        };
    }

    /// <summary>The wait for missing players after a turn grows with the turn, so a slow pace does not cut a slow player off sooner.</summary>
    public float TimeoutSeconds(GameConst consts)
    {
        ArgumentNullException.ThrowIfNull(consts);
        return consts.TimeoutTurn * KnownPace() switch
        {
            GamePace.Normal => 3f,
            GamePace.Relaxed => 4.5f,
            _ => 1f,
        };
    }

    /// <summary>A pace read off the wire that this game does not know plays quick.</summary>
    public GamePace KnownPace() => Enum.IsDefined(pace) ? pace : GamePace.Quick;

    public GameOptions Copy() => new()
    {
        pace = pace,
        topicCategories = [.. topicCategories],
        ownTopics = [.. ownTopics],
        ownTopicsOnly = ownTopicsOnly,
    };

    /// <summary>
    /// Typed or pasted topics, one a line: each trimmed and cut to a topic's length, blank lines
    /// and repeats dropped, at most <see cref="MaxOwnTopics"/> kept.
    /// </summary>
    public static List<string> CleanTopics(IEnumerable<string?> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<string>();
        foreach (var line in lines)
        {
            var topic = Cut(TopicText.Clean(line ?? ""));
            if (topic.Length > 0 && seen.Add(topic))
            {
                result.Add(topic);
                if (result.Count == MaxOwnTopics)
                {
                    break;
                }
            }
        }
        return result;
    }

    public static List<string> CleanTopics(string text) => CleanTopics((text ?? "").Split('\n'));

    // Cut at whole characters, so an emoji or an accented letter is never split in half.
    private static string Cut(string topic)
    {
        var info = new StringInfo(topic);
        return info.LengthInTextElements <= TopicText.MaxLength ? topic : info.SubstringByTextElements(0, TopicText.MaxLength).TrimEnd();
    }
}

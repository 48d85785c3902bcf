using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Content;

namespace DoodleRelay.Game.Records;

/// <summary>
/// One sketchbook: its topic, then drawings (odd turns) and guesses (even turns) in turn order.
/// Entries are only ever appended.
/// </summary>
public sealed class GameNote
{
    /// <summary>Who set the topic; in device play the first player.</summary>
    public int playerId;

    /// <summary>Topic master id when the topic was drawn from the catalogue; empty when typed.</summary>
    public string topicId = "";
    public string topic = "";

    /// <summary>Entry k was written at turn 2k+2; a guess never sent is an empty text.</summary>
    public List<string> answerList = [];

    /// <summary>Entry k was drawn at turn 2k+1; snapshots nobody paints into again.</summary>
    public List<RgbaImage> imageList = [];

    /// <summary>Whether the last guess still matches the topic, judged with the app's master data.</summary>
    public bool isSuccess() => isSuccess(null);

    /// <summary>
    /// Whether the last guess still matches the topic. Japanese players may also hit the topic's
    /// other wordings; the master data is only consulted for that case, and
    /// <see cref="MasterManager.Instance"/> is used when none is given.
    /// </summary>
    public bool isSuccess(MasterManager? master)
    {
        // A one-player game or a game cut short leaves a note without guesses: nothing came through.
        if (answerList.Count == 0)
        {
            return false;
        }
        var answer = answerList[^1];
        if (answer == topic)
        {
            return true;
        }
        if (string.IsNullOrEmpty(topicId))
        {
            return false;
        }
        master ??= MasterManager.Instance;
        if (master is null || master.GetSystemLang() != Lang.Ja)
        {
            return false;
        }
        // A topic id this build does not know (another client's newer catalogue) cannot match.
        if (!master.TryGetTopic(topicId, out var entry))
        {
            return false;
        }
        if (answer == master.GetTextTopic(entry, false) || answer == master.GetTextTopic(entry, true))
        {
            return true;
        }
        var others = entry.textJaOtherAnswer;
        if (others.Length == 0)
        {
            return false;
        }
        return others.Split(',').Contains(answer, StringComparer.Ordinal);
    }
}

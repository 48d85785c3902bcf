using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Chat;

/// <summary>
/// Masks the running game's topics in a chat text, so that nobody can spell a topic out while the
/// others still draw and guess it: the typed topic, the catalogue wording and its other answers.
/// </summary>
public static class ChatFilter
{
    public const string DefaultMask = "***";

    /// <summary>The text with every topic word of the notes replaced by the mask, in note order.</summary>
    public static string Mask(string text, IEnumerable<GameNote> notes, Func<string, MaskWords?> catalogue, string mask)
    {
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(catalogue);
        var result = text ?? "";
        foreach (var note in notes)
        {
            result = Replace(result, note.topic, mask);
            if (string.IsNullOrEmpty(note.topicId) || catalogue(note.topicId) is not { } words)
            {
                continue;
            }
            result = Replace(result, words.Topic, mask);
            if (words.OtherAnswers.Contains(',', StringComparison.Ordinal))
            {
                foreach (var piece in words.OtherAnswers.Split(','))
                {
                    result = Replace(result, piece, mask);
                }
            }
            else
            {
                result = Replace(result, words.OtherAnswers, mask);
            }
        }
        return result;
    }

    /// <summary>The catalogue words of a topic in the current language, or none for an id the catalogue lacks.</summary>
    public static MaskWords? FromMaster(MasterManager master, string topicId)
    {
        ArgumentNullException.ThrowIfNull(master);
        return master.TryGetTopic(topicId, out var topic)
            ? new MaskWords(master.GetTextTopic(topic, true), topic.textJaOtherAnswer ?? "")
            : null;
    }

    // Ignoring case: "APPLE" spells the topic out as well as "apple" does.
    private static string Replace(string text, string? word, string mask) =>
        string.IsNullOrEmpty(word) ? text : text.Replace(word, mask, StringComparison.OrdinalIgnoreCase);
}

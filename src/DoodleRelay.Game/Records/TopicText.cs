namespace DoodleRelay.Game.Records;

/// <summary>A typed or pasted topic or guess as a note keeps it.</summary>
public static class TopicText
{
    /// <summary>The most characters a topic or a guess holds.</summary>
    public const int MaxLength = 20;

    private static readonly char[] LineBreaks = ['\r', '\n'];

    /// <summary>Without outer white space and without any line break.</summary>
    public static string Clean(string text)
    {
        var trimmed = (text ?? "").Trim();
        return trimmed.IndexOfAny(LineBreaks) < 0 ? trimmed : trimmed.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
    }
}

namespace DoodleRelay.Game.Content;

/// <summary>One drawing topic in every language, with the Japanese reading and extra accepted answers.</summary>
public sealed class TopicMaster
{
    public string id = "";
    public string categoryId = "";
    public string textEn = "";
    public string textJa = "";

    /// <summary>Kana reading of <see cref="textJa"/>; empty when the wording needs none.</summary>
    public string textJaFurigana = "";

    /// <summary>Further Japanese answers that count as right, joined by "," without spaces.</summary>
    public string textJaOtherAnswer = "";
    public string textKo = "";
    public string textZhCn = "";
    public string textZhTw = "";
    public string textPt = "";
    public string textRu = "";
}

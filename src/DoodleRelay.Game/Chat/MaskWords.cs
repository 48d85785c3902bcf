namespace DoodleRelay.Game.Chat;

/// <summary>A catalogue topic's wording without reading aids, and its other accepted answers (comma-separated).</summary>
public sealed record MaskWords(string Topic, string OtherAnswers);

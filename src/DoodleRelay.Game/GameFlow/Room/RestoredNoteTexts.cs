namespace DoodleRelay.Game.GameFlow.Room;

/// <summary>One note's texts as the master holds them, with how many drawings it has (its topic is final once it has one).</summary>
public sealed record RestoredNoteTexts(string TopicId, string Topic, int Drawings, List<string> Answers);

namespace DoodleRelay.Game.GameFlow.Calls;

/// <summary>The master's answer to a returning player, one note's texts: its owner, topic, how many drawings it has and its guesses.</summary>
public sealed record RestoredNoteCall(int MasterId, int AskerId, int OwnerId, string TopicId, string Topic, int Drawings, IReadOnlyList<string> Answers) : GameCall
{
    public const string Name = "restoredNote";

    public override string Method => Name;

    public override object?[] Arguments() => [MasterId, AskerId, OwnerId, TopicId, Topic, Drawings, .. Answers];
}

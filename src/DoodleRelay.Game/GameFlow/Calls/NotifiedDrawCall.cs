namespace DoodleRelay.Game.GameFlow.Calls;

/// <summary>A player's drawing of a turn is final; the first turn's carries the note's topic.</summary>
public sealed record NotifiedDrawCall(int SendPlayerId, int TargetTurn, string TopicId, string Topic) : GameCall
{
    public const string Name = "notifiedDraw";

    public override string Method => Name;

    public override object?[] Arguments() => [SendPlayerId, TargetTurn, TopicId, Topic];
}

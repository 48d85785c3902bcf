namespace DoodleRelay.Game.GameFlow.Calls;

/// <summary>A player's guess of a turn is final.</summary>
public sealed record NotifiedAnswerCall(int SendPlayerId, int TargetTurn, string Answer) : GameCall
{
    public const string Name = "notifiedAnswer";

    public override string Method => Name;

    public override object?[] Arguments() => [SendPlayerId, TargetTurn, Answer];
}

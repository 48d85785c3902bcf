namespace DoodleRelay.Game.GameFlow.Calls;

/// <summary>To the master: every note this player holds has his entry of the turn.</summary>
public sealed record NotifiedTurnEndCall(int SendPlayerId, int TargetTurn) : GameCall
{
    public const string Name = "notifiedTurnEnd";

    public override string Method => Name;

    public override object?[] Arguments() => [SendPlayerId, TargetTurn];
}

namespace DoodleRelay.Game.GameFlow.Calls;

/// <summary>A player cheered on the result screen.</summary>
public sealed record CheeredCall(int SendPlayerId) : GameCall
{
    public const string Name = "cheered";

    public override string Method => Name;

    public override object?[] Arguments() => [SendPlayerId];
}

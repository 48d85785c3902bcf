namespace DoodleRelay.Game.GameFlow.Calls;

/// <summary>To the master: a returning player asks for the game as it stands.</summary>
public sealed record AskRestoreCall(int AskerId) : GameCall
{
    public const string Name = "askRestore";

    public override string Method => Name;

    public override object?[] Arguments() => [AskerId];
}

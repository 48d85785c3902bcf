namespace DoodleRelay.Game.GameFlow.Calls;

/// <summary>
/// The last of the master's answer to a returning player: the turn, how long its timer has run
/// (negative when it is not running), whether his part is in, and how many notes came before it.
/// </summary>
public sealed record RestoredTurnCall(int MasterId, int AskerId, int NowTurn, int ElapsedMs, bool PartIsIn, int NoteCount) : GameCall
{
    public const string Name = "restoredTurn";

    public override string Method => Name;

    public override object?[] Arguments() => [MasterId, AskerId, NowTurn, ElapsedMs, PartIsIn, NoteCount];
}

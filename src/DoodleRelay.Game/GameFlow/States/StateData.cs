namespace DoodleRelay.Game.GameFlow.States;

/// <summary>What all states of one game share: when the running timed phase began.</summary>
public sealed class StateData
{
    public DateTime nowTurnStartTime;

    /// <summary>The turn whose play time <see cref="nowTurnStartTime"/> counts; 0 while none has started.</summary>
    public int timedTurn;

    /// <summary>A player taking his seat back: the turn's clock starts where the master's stands, not anew.</summary>
    public DateTime? resumeTurnStart;

    /// <summary>The next turn state takes the turn up again: the drawing in progress stays.</summary>
    public bool isResuming;
}

namespace DoodleRelay.Game.GameFlow;

/// <summary>What all states of one game share: when the running timed phase began.</summary>
public sealed class StateData
{
    public DateTime nowTurnStartTime;
}

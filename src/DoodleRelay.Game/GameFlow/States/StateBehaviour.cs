namespace DoodleRelay.Game.GameFlow.States;

/// <summary>One state of a state machine: entered, updated each frame, left.</summary>
public abstract class StateBehaviour
{
    public abstract void Start();

    public abstract void Update();

    public abstract void Complete();
}

namespace DoodleRelay.Engine.Core;

/// <summary>The steps of one frame, in the order the loop runs them.</summary>
public enum LoopPhase
{
    /// <summary>Queued callbacks from other threads and pending scene loads.</summary>
    Queue,

    /// <summary>Input and the UI events it raises.</summary>
    Input,

    /// <summary>Components' start and per-frame hooks.</summary>
    Updates,

    Tweens,

    /// <summary>Frame waits and the clock's due timers.</summary>
    Timers,

    Layout,
}

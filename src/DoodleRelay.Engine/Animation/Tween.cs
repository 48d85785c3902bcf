using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Animation;

/// <summary>
/// A running change over time: a value tween, a wait or a callback, or a sequence of them.
/// Tweens bound to a node stop when the node is destroyed.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;

    public Node? Target { get; internal set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds to wait before it starts.</summary>
    public float Delay { get; set; }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = seconds;
        return this;
    }

    /// <summary>Stops it where it is; with complete, jumps to the end and runs its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            RunToEnd();
            Finish();
            return;
        }
        IsKilled = true;
    }

    /// <summary>Advances by dt seconds; true when it has reached its end.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
        {
            return true;
        }
        if (Target is { IsDestroyed: true })
        {
            IsKilled = true;
            return true;
        }
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0)
            {
                return false;
            }
            dt = -Delay;
            Delay = 0;
        }
        if (Step(dt))
        {
            Finish();
            return true;
        }
        return false;
    }

    private void Finish()
    {
        IsComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Moves on by dt; true when done.</summary>
    protected abstract bool Step(float dt);

    /// <summary>Jumps to the end, running everything on the way.</summary>
    internal virtual void RunToEnd() => Step(float.MaxValue / 4);

    /// <summary>Restarts from the beginning (used by sequences).</summary>
    internal virtual void Reset()
    {
        IsComplete = false;
        IsKilled = false;
    }
}

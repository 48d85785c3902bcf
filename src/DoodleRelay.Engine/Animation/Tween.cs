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

/// <summary>Interpolates a value from its start (read when the tween starts) to an end.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly T end;
    private readonly float duration;
    private T start = default!;
    private bool begun;
    private float elapsed;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Ease ease)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.duration = duration;
        this.lerp = lerp;
        Ease = ease;
    }

    public Ease Ease { get; set; }

    protected override bool Step(float dt)
    {
        if (!begun)
        {
            begun = true;
            start = getter();
        }
        elapsed += dt;
        // Frame times summed as floats fall a hair short of the duration; don't spend a frame on it.
        var t = duration <= 0 || elapsed >= duration - 1e-5f ? 1 : elapsed / duration;
        setter(t >= 1 ? end : lerp(start, end, Easing.Evaluate(Ease, t)));
        return t >= 1;
    }

    internal override void Reset()
    {
        base.Reset();
        begun = false;
        elapsed = 0;
    }
}

/// <summary>Steps run one after another: tweens, waits and callbacks.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> steps = [];
    private int index;

    public Sequence Append(Tween tween)
    {
        steps.Add(tween);
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new WaitTween(seconds));

    public Sequence AppendCallback(Action action) => Append(new CallbackTween(action));

    protected override bool Step(float dt)
    {
        // A zero-length step must not swallow the rest of the frame's time.
        while (index < steps.Count)
        {
            var step = steps[index];
            if (Target != null && step.Target is null)
            {
                step.Target = Target;
            }
            if (!step.Advance(dt))
            {
                return false;
            }
            dt = 0;
            index++;
        }
        return true;
    }

    internal override void RunToEnd()
    {
        for (; index < steps.Count; index++)
        {
            steps[index].Kill(complete: true);
        }
    }

    internal override void Reset()
    {
        base.Reset();
        index = 0;
        foreach (var s in steps)
        {
            s.Reset();
        }
    }

    private sealed class WaitTween : Tween
    {
        private readonly float seconds;
        private float left;

        public WaitTween(float seconds)
        {
            this.seconds = seconds;
            left = seconds;
        }

        protected override bool Step(float dt)
        {
            left -= dt;
            return left <= 0;
        }

        internal override void Reset()
        {
            base.Reset();
            left = seconds;
        }
    }

    private sealed class CallbackTween(Action action) : Tween
    {
        protected override bool Step(float dt)
        {
            action();
            return true;
        }
    }
}

namespace DoodleRelay.Engine.Animation;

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

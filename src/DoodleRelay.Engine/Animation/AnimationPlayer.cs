using DoodleRelay.Engine.Nodes;
using R3;

namespace DoodleRelay.Engine.Animation;

/// <summary>
/// Plays one clip at a time on its node. Triggers name the clip they start; named events and the
/// end of each clip are published as they pass.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> triggers = new(StringComparer.Ordinal);
    private readonly Subject<string> events = new();
    private readonly Subject<string> ended = new();
    private float time;

    public AnimationClip? Current { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Speed factor; 1 is real time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The names of events as the playing clip passes them.</summary>
    public Observable<string> OnEvent => events;

    /// <summary>The name of each clip that reaches its end (not emitted for looping clips or stops).</summary>
    public Observable<string> OnClipEnd => ended;

    public AnimationPlayer AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips[clip.Name] = clip;
        return this;
    }

    /// <summary>Makes the trigger start the clip; a trigger without a mapping plays the clip of its own name.</summary>
    public AnimationPlayer AddTrigger(string trigger, string clipName)
    {
        triggers[trigger] = clipName;
        return this;
    }

    public bool HasClip(string name) => clips.ContainsKey(name);

    public void SetTrigger(string trigger) => Play(triggers.GetValueOrDefault(trigger, trigger));

    /// <summary>Starts the clip from its beginning, its first frame applied at once.</summary>
    public void Play(string clipName)
    {
        if (!clips.TryGetValue(clipName, out var clip))
        {
            Logger.LogUnknownClip(clipName, Node.Name);
            return;
        }
        Current = clip;
        time = 0;
        IsPlaying = true;
        clip.Sample(0);
        FireEvents(-1, 0);
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Jumps to the end of the current clip, firing what it skips.</summary>
    public void Complete()
    {
        if (IsPlaying && Current != null)
        {
            Advance(Current.Length - time + 0.0001f);
        }
    }

    protected override void Update()
    {
        if (IsPlaying)
        {
            Advance(Loop.DeltaTime * Speed);
        }
    }

    private void Advance(float dt)
    {
        var clip = Current!;
        var before = time;
        time += dt;
        if (clip.Loop && clip.Length > 0 && time >= clip.Length)
        {
            FireEvents(before, clip.Length);
            time %= clip.Length;
            before = -1;
        }
        var end = !clip.Loop && time >= clip.Length;
        clip.Sample(Math.Min(time, clip.Length));
        FireEvents(before, Math.Min(time, clip.Length));
        if (end && Current == clip && IsPlaying)
        {
            IsPlaying = false;
            ended.OnNext(clip.Name);
        }
    }

    private void FireEvents(float after, float upTo)
    {
        var clip = Current!;
        foreach (var (t, name) in clip.Events)
        {
            if (t > after && t <= upTo)
            {
                events.OnNext(name);
                if (Current != clip)
                {
                    return;
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        events.Dispose();
        ended.Dispose();
    }
}

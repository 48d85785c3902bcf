using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Engine.Animation;

/// <summary>
/// A named animation built in code: tracks that drive a node's position, scale, opacity or a
/// graphic's colour between keys, and named events at given times.
/// </summary>
public sealed class AnimationClip(string name)
{
    private readonly List<Track> tracks = [];
    private readonly List<(float Time, string Name)> events = [];

    public string Name { get; } = name;

    public bool Loop { get; set; }

    public float Length { get; private set; }

    public IReadOnlyList<(float Time, string Name)> Events => events;

    public AnimationClip Position(Node node, Vector2 from, Vector2 to, float start, float duration, Ease ease = Ease.OutQuad) =>
        AddTrack(new Track(start, duration, ease, t => node.AnchoredPosition = Vector2.Lerp(from, to, t)));

    public AnimationClip Scale(Node node, Vector3 from, Vector3 to, float start, float duration, Ease ease = Ease.OutQuad) =>
        AddTrack(new Track(start, duration, ease, t => node.LocalScale = Vector3.Lerp(from, to, t)));

    public AnimationClip Scale(Node node, float from, float to, float start, float duration, Ease ease = Ease.OutQuad) =>
        Scale(node, new Vector3(from, from, 1), new Vector3(to, to, 1), start, duration, ease);

    public AnimationClip Opacity(Node node, float from, float to, float start, float duration, Ease ease = Ease.Linear)
    {
        var group = NodeTweens.Opacity(node);
        return AddTrack(new Track(start, duration, ease, t => group.Alpha = NodeTweens.Lerp(from, to, t)));
    }

    public AnimationClip Color(Graphic graphic, Color from, Color to, float start, float duration, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return AddTrack(new Track(start, duration, ease, t => graphic.Color = Core.Color.Lerp(from, to, t)));
    }

    /// <summary>A value driven by the clip, for anything the other tracks do not cover.</summary>
    public AnimationClip Value(float from, float to, float start, float duration, Action<float> apply, Ease ease = Ease.Linear) =>
        AddTrack(new Track(start, duration, ease, t => apply(NodeTweens.Lerp(from, to, t))));

    public AnimationClip Event(float time, string eventName)
    {
        events.Add((time, eventName));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>Makes the clip at least this long (a hold at the end).</summary>
    public AnimationClip Hold(float length)
    {
        Length = MathF.Max(Length, length);
        return this;
    }

    /// <summary>Applies every track at time t: tracks not started yet show their start, finished ones their end.</summary>
    public void Sample(float time)
    {
        foreach (var track in tracks)
        {
            var local = track.Duration <= 0 ? (time >= track.Start ? 1 : 0) : Math.Clamp((time - track.Start) / track.Duration, 0, 1);
            track.Apply(Easing.Evaluate(track.Ease, local));
        }
    }

    private AnimationClip AddTrack(Track track)
    {
        tracks.Add(track);
        Length = MathF.Max(Length, track.Start + track.Duration);
        return this;
    }

    private sealed record Track(float Start, float Duration, Ease Ease, Action<float> Apply);
}

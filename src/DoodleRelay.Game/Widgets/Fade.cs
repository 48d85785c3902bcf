/*
 * Turns animation triggers into fades with a completion callback. FadeIn and FadeOut store the
 * callback and fire a trigger; the clip ends in a named event, which the subscription made in
 * Awake routes back to the stored callback. AddClips supplies a player whose clip and event names
 * match what Awake listens for.
 */
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using R3;

namespace DoodleRelay.Game.Widgets;

/// <summary>A logo that fades in and out on the triggers "in" and "out", calling back when each ends.</summary>
public sealed class Fade : Component
{
    public const string InTrigger = "in";
    public const string OutTrigger = "out";

    public AnimationPlayer? animator;
    public float speed = 1f;
    private Action? fadeInCallback;
    private Action? fadeOutCallback;

    protected override void Awake()
    {
        // An assigned animator wins over the node's own. The lookup happens once, so the player
        // has to be on the node before this runs.
        animator ??= Node.GetComponent<AnimationPlayer>();
        if (animator is null)
        {
            return;
        }
        animator.Speed = speed;
        animator.OnEvent.Subscribe(name =>
        {
            if (name == "OnEndFadeIn")
            {
                OnEndFadeIn();
            }
            else if (name == "OnEndFadeOut")
            {
                OnEndFadeOut();
            }
        }).AddTo(this);
    }

    public void FadeIn(Action? callback)
    {
        // Stored before the trigger, so the end event finds this callback. It replaces the
        // previous one, and null means no call.
        fadeInCallback = callback;
        animator?.SetTrigger(InTrigger);
    }

    public void FadeOut(Action? callback)
    {
        fadeOutCallback = callback;
        animator?.SetTrigger(OutTrigger);
    }

    public void OnEndFadeIn() => fadeInCallback?.Invoke();

    public void OnEndFadeOut() => fadeOutCallback?.Invoke();

    /// <summary>The usual logo clips: fade and rise in, fade out, each ending in its event.</summary>
    public static AnimationPlayer AddClips(Node node, float inSeconds = 0.6f, float outSeconds = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(node);
        var player = node.AddComponent(new AnimationPlayer());
        // The resting position is captured now, so place the node before adding the clips.
        var rest = node.AnchoredPosition;
        player.AddClip(new AnimationClip(InTrigger)
            .Opacity(node, 0, 1, 0, inSeconds)
            .Position(node, rest + new System.Numerics.Vector2(0, 40), rest, 0, inSeconds, Ease.OutCubic)
            .Scale(node, 0.92f, 1f, 0, inSeconds, Ease.OutBack)
            .Event(inSeconds, "OnEndFadeIn"));
        player.AddClip(new AnimationClip(OutTrigger)
            .Opacity(node, 1, 0, 0, outSeconds)
            .Event(outSeconds, "OnEndFadeOut"));
        // Keeps the logo invisible until the first fade in starts.
        NodeTweens.Opacity(node).Alpha = 0;
        return player;
    }
}

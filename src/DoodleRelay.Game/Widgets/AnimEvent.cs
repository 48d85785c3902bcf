/*
 * Keeps a list of actions per event name and runs that list when the name arrives. Awake connects
 * it to the node's AnimationPlayer; with no player there at that moment nothing is subscribed,
 * though OnAnimEvent can still be called directly.
 */
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using R3;

namespace DoodleRelay.Game.Widgets;

/// <summary>Relays the named events of its node's animations to registered actions, in order added.</summary>
public sealed class AnimEvent : Component
{
    private readonly Dictionary<string, List<Action>> onEventMap = new(StringComparer.Ordinal);

    public void AddAnimEvent(string eventName, Action onEvent)
    {
        ArgumentNullException.ThrowIfNull(onEvent);
        if (!onEventMap.TryGetValue(eventName, out var list))
        {
            onEventMap[eventName] = list = [];
        }
        list.Add(onEvent);
    }

    public void OnAnimEvent(string animeName)
    {
        if (onEventMap.TryGetValue(animeName, out var list))
        {
            // The copy lets an action register another under the same name without breaking the
            // loop.
            foreach (var action in list.ToArray())
            {
                action();
            }
        }
    }

    public void ClearAllEvent() => onEventMap.Clear();

    protected override void Awake()
    {
        if (Node.GetComponent<AnimationPlayer>() is { } player)
        {
            player.OnEvent.Subscribe(OnAnimEvent).AddTo(this);
        }
    }
}

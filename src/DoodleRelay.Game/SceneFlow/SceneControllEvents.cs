using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.SceneFlow;

/// <summary>The curtain's animation end events, forwarded to the scene controller.</summary>
public sealed class SceneControllEvents : Component
{
    public void OnEndReplaceStart() => SceneController.Instance?.EndReplaceStart();

    public void OnEndReplaceEnd() => SceneController.Instance?.EndReplaceEnd();
}

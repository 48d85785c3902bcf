using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.GameFlow;

/// <summary>The game screen's controller. The prepared game reaches it through <see cref="sceneData"/>.</summary>
public sealed class MainManager : Singleton<MainManager>
{
    /// <summary>Set by the lobby, the splash or a replay just before the game scene opens.</summary>
    public static SceneData? sceneData { get; set; }
}

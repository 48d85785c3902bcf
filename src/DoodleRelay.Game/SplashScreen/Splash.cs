using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.SceneFlow;

namespace DoodleRelay.Game.SplashScreen;

/// <summary>A splash that only changes scene, to the named one or to the lobby.</summary>
public sealed class Splash : Component
{
    public string? sceneName;

    public void SplashEnd()
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            SceneController.Instance!.ChangeScene((int)Scenes.Lobby);
        }
        else
        {
            SceneController.Instance!.ChangeScene(sceneName);
        }
    }
}

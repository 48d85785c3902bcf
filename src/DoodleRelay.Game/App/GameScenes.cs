using DoodleRelay.Engine;
using DoodleRelay.Game.Debug;

namespace DoodleRelay.Game.App;

/// <summary>Every scene the game can open, registered on a loop.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens when nothing else is asked for.</summary>
    public const string DefaultStart = ShowcaseScene.Name;

    public static void RegisterAll(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
    }
}

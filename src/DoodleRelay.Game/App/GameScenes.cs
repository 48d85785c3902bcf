using DoodleRelay.Engine;
using DoodleRelay.Game.Debug;
using DoodleRelay.Game.Lobby;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Widgets;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.App;

/// <summary>Every scene the game can open, and the start of the app on a loop.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens with.</summary>
    public const string DefaultStart = nameof(Scenes.Splash);

    public static void RegisterAll(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.Scenes.Register(nameof(Scenes.Splash), SplashScene.Build);
        loop.Scenes.Register(nameof(Scenes.Lobby), LobbyScene.Build);
        loop.Scenes.Register(nameof(Scenes.Game), GameScene.Build);
        loop.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
    }

    /// <summary>Creates the persistent services, registers the scenes and opens the first one.</summary>
    public static void Boot(GameLoop loop, ILoggerFactory loggers, string? startScene = null, string? assetFolder = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ObjectUtility.Resources = AppResources.Create(assetFolder ?? AssetFolder.Resolve(), loggers);
        GameInit.Init();
        RegisterAll(loop);
        var start = startScene ?? DefaultStart;
        if (!loop.Scenes.IsRegistered(start))
        {
            loggers.CreateLogger("Startup").LogError("Start scene {Scene} does not exist; {Default} is opened", start, DefaultStart);
            start = DefaultStart;
        }
        loop.Scenes.LoadNow(start);
        loop.Layout();
    }
}

using DoodleRelay.Engine.Core;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Debug;
using DoodleRelay.Game.Lobby;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.SplashScreen;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Startup;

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
        loop.Scenes.Register(DrawDemoScene.Name, DrawDemoScene.Build);
        loop.Scenes.Register(ResultPreviewScene.Name, ResultPreviewScene.Build);
        loop.Scenes.Register(ChatPreviewScene.Name, ChatPreviewScene.Build);
    }

    /// <summary>Creates the persistent services, registers the scenes and opens the first one.</summary>
    public static void Boot(GameLoop loop, ILoggerFactory loggers, string? startScene = null, string? assetFolder = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ObjectUtility.Resources = AppResources.Create(assetFolder ?? AssetFolder.Resolve(), loggers);
        GameInit.Init();
        FrameTimingsOverlay.InstallIfWanted(loop);
        RegisterAll(loop);
        var start = startScene ?? DefaultStart;
        if (!loop.Scenes.IsRegistered(start))
        {
            loggers.CreateLogger("Startup").LogError("Start scene {Scene} does not exist; {Default} is opened", start, DefaultStart);
            start = DefaultStart;
        }
        if (start == DefaultStart || InitManager.Instance is not { } init)
        {
            loop.Scenes.LoadNow(start);
            loop.Layout();
            return;
        }
        // Any other first scene (a test or a demo asked for it) opens once start-up has run,
        // as it would have after the splash.
        init.endReactive.Where(done => done).Take(1).Subscribe(_ => loop.Scenes.LoadScene(start));
    }
}

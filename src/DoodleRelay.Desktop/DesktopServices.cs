/*
 * Builds the desktop side of the game in one pass and keeps the pieces the window needs later.
 * Compose starts the room service, makes fonts, renderer and offscreen renderer in the order they
 * depend on each other, opens the stores and picks an audio backend. The results go to the engine
 * as one PlatformServices, while the properties let the window draw with and dispose the same
 * objects. Compose has to run once the graphics device exists and before the game loop, which is
 * built from Platform.
 */
using DoodleRelay.Desktop.Platform;
using DoodleRelay.Desktop.Rendering;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;

namespace DoodleRelay.Desktop;

/// <summary>Everything the game needs from the machine, made once the window has its graphics device.</summary>
internal sealed class DesktopServices
{
    private DesktopServices(string dataFolder, string assets, LocalRoomService roomService, FontLibrary fonts, NodeRenderer renderer, OffscreenRenderer offscreen, DesktopAudioBackend? audio, PlatformServices platform)
    {
        DataFolder = dataFolder;
        Assets = assets;
        RoomService = roomService;
        Fonts = fonts;
        Renderer = renderer;
        Offscreen = offscreen;
        Audio = audio;
        Platform = platform;
    }

    public string DataFolder { get; }

    public string Assets { get; }

    public LocalRoomService RoomService { get; }

    public FontLibrary Fonts { get; }

    public NodeRenderer Renderer { get; }

    public OffscreenRenderer Offscreen { get; }

    /// <summary>Null when the game is silent: switched off, or no audio device could be opened.</summary>
    public DesktopAudioBackend? Audio { get; }

    public PlatformServices Platform { get; }

    /// <summary>
    /// The loop comes as a function because it cannot exist yet: it is built from the Platform made
    /// here. Calling the function before the window has assigned its loop gives null.
    /// </summary>
    public static DesktopServices Compose(DesktopSettings settings, ILoggerFactory loggerFactory, GraphicsDevice device, IAppLifetime lifetime, Func<GameLoop> loop)
    {
        var log = loggerFactory.CreateLogger("Desktop");
        // The qualified name is needed, since a bare DataFolder here would mean the string
        // property.
        var dataFolder = Engine.Platform.DataFolder.Resolve(settings.DataFolder);
        // Off the main thread; online play finds it once it answers, and asks again when it cannot reach it.
        var roomService = new LocalRoomService(settings.Configuration, dataFolder, loggerFactory);
        roomService.EnsureRunning();
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var fonts = new FontLibrary(Path.Combine(assets, "fonts"), loggerFactory.CreateLogger("Fonts"));
        var renderer = new NodeRenderer(device, fonts);
        var offscreen = new OffscreenRenderer(device, renderer, loop);
        var (save, preferences) = OpenStores(dataFolder, loggerFactory);
        // The engine gets a backend in either case, while audio stays null unless a device opened,
        // so the window knows whether there is one to dispose.
        IAudioBackend audioBackend = new SilentAudioBackend();
        DesktopAudioBackend? audio = null;
        // With audio switched off in the settings, no device is tried.
        if (settings.AudioEnabled && DesktopAudioBackend.TryOpenDevice(log))
        {
            audio = new DesktopAudioBackend(Path.Combine(assets, "audio"), loggerFactory.CreateLogger("Audio"));
            audioBackend = audio;
        }
        // The display size is passed as a function, so it is read from the back buffer as it
        // stands after a resize, not as it was at startup.
        var platform = new PlatformServices
        {
            Audio = audioBackend,
            SaveStore = save,
            Preferences = preferences,
            Device = new DesktopDeviceInfo(() => new System.Numerics.Vector2(device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight), settings.Language, log),
            Clipboard = new SdlClipboard(loggerFactory.CreateLogger("Clipboard")),
            UrlOpener = new SystemOpener(loggerFactory.CreateLogger("Opener")),
            AppLifetime = lifetime,
            LocalServices = roomService,
            TextMeasurer = fonts,
            SubtreeRenderer = offscreen,
            Settings = new ConfigurationSettings(settings.Configuration),
            DataFolder = dataFolder,
        };
        return new DesktopServices(dataFolder, assets, roomService, fonts, renderer, offscreen, audio, platform);
    }

    private static (ISaveStore Save, IPreferenceStore Preferences) OpenStores(string folder, ILoggerFactory loggerFactory)
    {
        var storeLog = loggerFactory.CreateLogger("Storage");
        try
        {
            // An existing folder is left as it is, and missing parents are made too.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stores still answer from memory; each write reports that it could not be kept.
            storeLog.LogError("Data folder {Folder} cannot be created ({Message}); nothing will be kept after this run", folder, e.Message);
        }
        return (new FileSaveStore(Path.Combine(folder, "save"), storeLog), new FilePreferenceStore(Path.Combine(folder, "preferences.json"), storeLog));
    }
}

using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Lobby;
using DoodleRelay.Game.Lobby.Modes;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Startup;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Lobby;

/// <summary>The whole app booted straight into the lobby, over stores that outlive one launch.</summary>
internal sealed class LobbyFixture : IDisposable
{
    public LobbyFixture(MemorySaveStore? store = null, MemoryPreferenceStore? prefs = null, string language = "en-US", bool network = true, ITextMeasurer? measurer = null, Vector2? window = null, ILocalServices? localServices = null)
    {
        Store = store ?? new MemorySaveStore();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Device = new FixedDeviceInfo { SystemLanguage = CultureInfo.GetCultureInfo(language), IsNetworkReachable = network };
        // Without a window the device keeps its own default screen size, which the canvas then
        // takes over below.
        if (window is { } size)
        {
            Device.ScreenSize = size;
        }
        Host = new TestHost(new PlatformServices
        {
            SaveStore = Store,
            Preferences = Prefs,
            Device = Device,
            Audio = new SilentAudioBackend(),
            Settings = Settings,
            UrlOpener = Opener,
            TextMeasurer = measurer ?? new MonospaceTextMeasurer(),
            LocalServices = localServices ?? new NoLocalServices(),
        });
        // The window the layout fits into: the platform's screen, not the host's default.
        Host.Loop.Canvas.SetScreenSize((int)Device.ScreenSize.X, (int)Device.ScreenSize.Y);
        // The canvas has its size before the boot, so the lobby is laid out for the requested
        // window from its first frame.
        GameScenes.Boot(Host.Loop, Host.LoggerFactory, nameof(Scenes.Lobby));
        Host.Step(4);
    }

    public MemorySaveStore Store { get; }

    public MemoryPreferenceStore Prefs { get; }

    public FixedDeviceInfo Device { get; }

    // Analytics writes files in the data folder, which tests do not have.
    public MemorySettings Settings { get; } = new() { Values = { ["Analytics:Enabled"] = "false" } };

    public RecordingUrlOpener Opener { get; } = new();

    public TestHost Host { get; }

    public LobbyManager Lobby => LobbyManager.Instance!;

    public ModeSelectPanel ModePanel => Lobby.modeSelectPanel!;

    /// <summary>
    /// A wrong path fails here with the path in the message, instead of as a null reference later
    /// in the test.
    /// </summary>
    public Node Find(string path) => Host.Loop.Scenes.ActiveScene!.Root.Find(path) ?? throw new InvalidOperationException($"No node {path}");

    /// <summary>
    /// The two extra frames let the click's effects reach the nodes; longer animations need
    /// RunSeconds in the test.
    /// </summary>
    public void Tap(Engine.Ui.Button button)
    {
        Host.Tap(button.Node);
        Host.Step(2);
    }

    /// <summary>
    /// Only the host is disposed. The stores stay readable, which lets the next fixture continue
    /// from them.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

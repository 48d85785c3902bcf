using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Services;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Ads;

/// <summary>
/// One launch with the outside services' persistent objects and the dialogs in place, over
/// settings, a device, preferences and an opener the test controls. The game ids are set unless
/// the test clears them; it is not the player's first launch unless the test says so.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public const string Key = "attr-key-0123456789-WXYZ";

    public AdsRig(Action<MemorySettings>? configure = null, string? dataFolder = null, Vector2? screen = null, float bottomInset = 0, bool firstLaunch = false)
    {
        if (!firstLaunch)
        {
            Prefs.SetInt(PreferenceKeys.HasLaunched, 1);
        }
        Settings.Values[AdSettings.AndroidGameId] = "doodle-house";
        Settings.Values[AdSettings.IosGameId] = "doodle-house";
        Settings.Values[AttributionService.KeySetting] = Key;
        configure?.Invoke(Settings);
        Device.ScreenSize = screen ?? new Vector2(1080, 1920);
        if (bottomInset > 0)
        {
            Device.SafeAreaOverride = new RectF(0, 0, Device.ScreenSize.X, Device.ScreenSize.Y - bottomInset);
        }
        Host = new TestHost(new PlatformServices { Settings = Settings, Device = Device, UrlOpener = Opener, Preferences = Prefs, DataFolder = dataFolder });
        Host.Loop.Canvas.SetScreenSize((int)Device.ScreenSize.X, (int)Device.ScreenSize.Y);
        var dialogs = new Node(nameof(DialogManager));
        dialogs.AddComponent<DialogManager>();
        Host.Loop.Scenes.DontDestroyOnLoad(dialogs);
        foreach (var (_, build) in OutsideServices.Templates)
        {
            Host.Loop.Scenes.DontDestroyOnLoad(build());
        }
        Host.LoadScene("Boot", s => Owner = s.CreateRoot("Boot").AddComponent<RoutineOwner>());
        Host.Step();
    }

    public MemorySettings Settings { get; } = new();

    public FixedDeviceInfo Device { get; } = new();

    public MemoryPreferenceStore Prefs { get; } = new();

    public RecordingUrlOpener Opener { get; } = new();

    public TestHost Host { get; }

    public RoutineOwner Owner { get; private set; } = null!;

    public HouseAdNetwork Network => Host.Loop.Scenes.FindObjectOfType<HouseAdNetwork>()!;

    public AdBanner Banner => AdBanner.Instance!;

    public AdInterstitial Interstitial => AdInterstitial.Instance!;

    public IEnumerable<string> Lines => Host.Log.Entries.Select(e => e.Message);

    /// <summary>Starts the network as the start-up routine does and lets it answer.</summary>
    public void StartNetwork()
    {
        AdsInitializer.Instance!.InitializeAds(false);
        Host.Step(2);
    }

    /// <summary>Loads and shows a full-screen advertisement, leaving it on the screen.</summary>
    public HouseFullScreenAd ShowLoadedAd()
    {
        StartNetwork();
        Interstitial.LoadAd();
        Host.Step(2);
        Interstitial.ShowAd();
        Host.Step();
        return Network.Showing!;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Stands for the start-up object that owns the routine's subscriptions.</summary>
    internal sealed class RoutineOwner : Component
    {
    }
}

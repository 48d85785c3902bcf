using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Save;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;
using R3;

namespace DoodleRelay.Game.Tests.Dialogs;

/// <summary>
/// One app run for the dialog and cover tests: the persistent services as the app makes them
/// (shipped texts, silent audio) and a screen with a full-size button, so tests can tell whether
/// a touch reached the screen under a dialog or cover.
/// </summary>
internal sealed class DialogHost : IDisposable
{
    public DialogHost(string culture = "en-US")
    {
        var device = new FixedDeviceInfo { SystemLanguage = CultureInfo.GetCultureInfo(culture) };
        Host = new TestHost(new PlatformServices { Audio = Audio, Device = device });
        var services = new Node("Services");
        Host.Loop.Scenes.DontDestroyOnLoad(services);
        services.AddComponent<SaveManager>();
        services.AddComponent<AudioManager>();
        services.AddComponent<MasterManager>().Configure(MasterTables.Load(AssetFolder.Resolve(), NullLogger.Instance), MasterTables.LangFonts());
        services.AddComponent<DialogManager>();
        services.AddComponent<LoadingManager>();
        MasterManager.Instance!.Initialize();
        LoadScreen("Screen");
        Host.Step();
    }

    public TestHost Host { get; }

    public SilentAudioBackend Audio { get; } = new();

    public DialogManager Dialogs => DialogManager.Instance!;

    public LoadingManager Loading => LoadingManager.Instance!;

    public int ScreenTaps { get; private set; }

    public Vector2 CanvasCentre => Host.Loop.Canvas.Size / 2;

    /// <summary>Sound effects played so far, by clip name.</summary>
    public IEnumerable<string> Effects => Audio.Players[1].OneShots.Select(s => s.Clip);

    /// <summary>Replaces the screen scene, as a scene change does.</summary>
    public void LoadScreen(string name)
    {
        Host.LoadScene(name, s =>
        {
            var button = s.CreateRoot("WholeScreenButton").AddComponent<Button>();
            button.Node.AddComponent(new Image { Color = Color.White });
            button.OnClickAsObservable.Subscribe(_ => ScreenTaps++).AddTo(button);
        });
    }

    /// <summary>Runs past the show animation, so the dialog takes presses.</summary>
    public void SettleShow() => Host.RunSeconds(DialogTemplates.ShowSeconds + 0.05);

    /// <summary>Runs past the close animation.</summary>
    public void SettleClose() => Host.RunSeconds(DialogTemplates.CloseSeconds + 0.05);

    /// <summary>Moves the clock without animating and lets due timers fire, as a stalled frame does.</summary>
    public void Wait(double seconds)
    {
        Host.AdvanceClock(TimeSpan.FromSeconds(seconds));
        Host.Tick();
    }

    public void Dispose() => Host.Dispose();
}

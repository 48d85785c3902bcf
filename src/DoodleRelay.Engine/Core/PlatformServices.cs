using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Engine.Core;

/// <summary>The adapters the host plugs in; tests use the in-memory forms.</summary>
public sealed class PlatformServices
{
    public IAudioBackend Audio { get; init; } = new SilentAudioBackend();

    public ISaveStore SaveStore { get; init; } = new MemorySaveStore();

    public IPreferenceStore Preferences { get; init; } = new MemoryPreferenceStore();

    public IDeviceInfo Device { get; init; } = new FixedDeviceInfo();

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    public IUrlOpener UrlOpener { get; init; } = new RecordingUrlOpener();

    public IAppLifetime AppLifetime { get; init; } = new RecordingAppLifetime();

    public ILocalServices LocalServices { get; init; } = new NoLocalServices();

    public ITextMeasurer TextMeasurer { get; init; } = new MonospaceTextMeasurer();

    public ISubtreeRenderer? SubtreeRenderer { get; init; }

    public ISettings Settings { get; init; } = new MemorySettings();

    /// <summary>Where the game keeps its files; the host resolves it from settings.</summary>
    public string? DataFolder { get; init; }
}

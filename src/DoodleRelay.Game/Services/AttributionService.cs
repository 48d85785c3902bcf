using System.Globalization;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Common;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Services;

/// <summary>
/// The desktop install-attribution service: each connect is recorded in an append-only
/// JSON-lines file in the data folder. The key is never written or logged in the clear.
/// </summary>
public sealed class AttributionService : Singleton<AttributionService>
{
    public const string EnabledSetting = "Attribution:Enabled";
    public const string KeySetting = "Attribution:Key";
    public const string FileName = "attribution.log";

    private bool enabled = true;
    private JsonLinesFile? file;

    public bool IsEnabled => enabled;

    public int ConnectCount { get; private set; }

    public string? LogPath => file?.Path;

    /// <summary>The app's attribution key from the settings; empty when unset.</summary>
    public string AppKey => ServiceSettings.Text(Loop.Platform.Settings, KeySetting, "");

    protected override void Awake()
    {
        base.Awake();
        enabled = ServiceSettings.Flag(Loop.Platform.Settings, EnabledSetting, true);
        if (enabled && Loop.Platform.DataFolder is { Length: > 0 } folder)
        {
            file = new JsonLinesFile(Path.Combine(folder, FileName), Logger);
        }
    }

    public void Connect(string appKey)
    {
        if (!enabled)
        {
            return;
        }
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Logger.LogInformation("Attribution key is not set; not connecting");
            return;
        }
        ConnectCount++;
        var masked = ServiceSettings.Mask(appKey);
        Logger.LogInformation("Attribution connected with key {Key}", masked);
        file?.Append(new AttributionRecord
        {
            time = Loop.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            action = "connect",
            key = masked,
            count = ConnectCount,
        });
    }

    public Task FlushAsync() => file?.FlushAsync() ?? Task.CompletedTask;

    protected override void OnDestroy() => file?.CompleteAsync();
}

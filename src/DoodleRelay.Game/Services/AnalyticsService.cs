using System.Globalization;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Common;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Services;

/// <summary>
/// The desktop analytics service: events go to an append-only JSON-lines file in the data folder.
/// Safe to call from any thread; nothing here touches the disk on the caller's thread.
/// </summary>
public sealed class AnalyticsService : Singleton<AnalyticsService>
{
    public const string EnabledSetting = "Analytics:Enabled";
    public const string FileName = "analytics.log";

    private readonly string session = Guid.NewGuid().ToString("N");
    private bool enabled = true;
    private string? folder;
    private JsonLinesFile? file;
    private TimeProvider clock = TimeProvider.System;
    private ILogger log = null!;

    public bool IsEnabled => enabled;

    /// <summary>Where the events go; nothing when switched off or without a data folder.</summary>
    public string? LogPath => file?.Path;

    /// <summary>The start-up check and its handler, once the start-up routine has asked.</summary>
    public Task StartupCheck { get; internal set; } = Task.CompletedTask;

    protected override void Awake()
    {
        base.Awake();
        log = Logger;
        clock = Loop.Time;
        enabled = ServiceSettings.Flag(Loop.Platform.Settings, EnabledSetting, true);
        folder = Loop.Platform.DataFolder;
        if (enabled && !string.IsNullOrWhiteSpace(folder))
        {
            file = new JsonLinesFile(Path.Combine(folder, FileName), log);
        }
    }

    /// <summary>Makes sure the log file can be written (creating the folder), off the calling thread.</summary>
    public Task<AnalyticsReadiness> CheckAndFixDependenciesAsync()
    {
        if (!enabled)
        {
            return Task.FromResult(AnalyticsReadiness.SwitchedOff);
        }
        if (file is null || folder is null)
        {
            return Task.FromResult(AnalyticsReadiness.NoDataFolder);
        }
        var target = file;
        var dir = folder;
        return Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(dir);
                using (new FileStream(target.Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("Analytics log {File} cannot be written: {Message}", FileName, e.Message);
                return AnalyticsReadiness.NotWritable;
            }
            Record(AnalyticsEvents.DependencyCheck, new Dictionary<string, string> { ["status"] = nameof(AnalyticsReadiness.Ready) });
            return AnalyticsReadiness.Ready;
        });
    }

    public void LogEvent(string name, Dictionary<string, string>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (enabled)
        {
            Record(name, parameters);
        }
    }

    /// <summary>Completes once every event logged so far is on disk.</summary>
    public Task FlushAsync() => file?.FlushAsync() ?? Task.CompletedTask;

    private void Record(string name, Dictionary<string, string>? parameters) => file?.Append(new AnalyticsRecord
    {
        time = clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture),
        session = session,
        name = name,
        parameters = parameters,
    });

    protected override void OnDestroy() => file?.CompleteAsync();
}

using System.Globalization;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Save;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Ads;

/// <summary>
/// The full-screen advertisement between games. Shows only what has loaded, and only as often as
/// its cap allows; after each show it loads the next one a frame later. A failed load is not retried.
/// </summary>
public sealed class AdInterstitial : Singleton<AdInterstitial>, IFullScreenReports
{
    public string _androidAdUnitId = AdSettings.DefaultInterstitialAndroidUnitId;
    public string _iOsAdUnitId = AdSettings.DefaultInterstitialIosUnitId;
    public string _adUnitId = "";
    public bool isLoaded;

    /// <summary>Set by the factory; found in the loaded scenes otherwise.</summary>
    public IAdNetwork? network;

    private InterstitialCap cap = new(TimeSpan.FromSeconds(AdSettings.DefaultInterstitialMinSeconds), firstLaunch: false);

    public bool IsLoaded => isLoaded;

    public InterstitialCap Cap => cap;

    protected override void Awake()
    {
        base.Awake();
        var settings = Loop.Platform.Settings;
        _androidAdUnitId = ServiceSettings.Text(settings, AdSettings.InterstitialAndroidUnitId, _androidAdUnitId);
        _iOsAdUnitId = ServiceSettings.Text(settings, AdSettings.InterstitialIosUnitId, _iOsAdUnitId);
        _adUnitId = AdSettings.UsesIosIds ? _iOsAdUnitId : _androidAdUnitId;

        // Made once at launch, before anything of this run is remembered: the first launch is the
        // one that finds no mark of an earlier one.
        var prefs = Loop.Platform.Preferences;
        var firstLaunch = prefs.GetInt(PreferenceKeys.HasLaunched) == 0;
        if (firstLaunch)
        {
            prefs.SetInt(PreferenceKeys.HasLaunched, 1);
        }
        cap = new InterstitialCap(readMinInterval(settings.Get(AdSettings.InterstitialMinSeconds)), firstLaunch);
    }

    /// <summary>The usual action after leaving a game: a full-screen advertisement unless told to skip it.</summary>
    public static void ShowAfterGame(bool isIgnoreAd)
    {
        if (!isIgnoreAd && HasInstance)
        {
            Instance!.ShowAd();
        }
    }

    public void LoadAd()
    {
        Logger.LogInformation("Loading Ad: {UnitId}", _adUnitId);
        AdNetworkLookup.Find(this, ref network)?.Load(_adUnitId, this);
    }

    /// <summary>
    /// Shows the loaded advertisement when the cap allows it; otherwise, or without one, nothing
    /// happens and nothing is remembered.
    /// </summary>
    public void ShowAd()
    {
        if (!isLoaded)
        {
            return;
        }
        var finishedGames = Loop.Platform.Preferences.GetInt(PreferenceKeys.ResultCount);
        var errorClosedAt = DialogManager.HasInstance ? DialogManager.Instance!.LastAlertClosedAt : null;
        if (cap.Refusal(Loop.Time.GetUtcNow(), finishedGames, errorClosedAt) is { } reason)
        {
            Logger.LogInformation("Full-screen ad skipped: {Reason}", reason);
            return;
        }
        Logger.LogInformation("Showing Ad: {UnitId}", _adUnitId);
        AdNetworkLookup.Find(this, ref network)?.Show(_adUnitId, this);
    }

    void IFullScreenReports.OnLoaded(string unitId) => isLoaded = true;

    void IFullScreenReports.OnLoadFailed(string unitId, AdFailure failure, string message) =>
        Logger.LogWarning("Error loading Ad Unit: {UnitId} - {Failure} - {Message}", unitId, failure, message);

    void IFullScreenReports.OnShowFailed(string unitId, AdFailure failure, string message) =>
        Logger.LogWarning("Error showing Ad Unit {UnitId}: {Failure} - {Message}", unitId, failure, message);

    void IFullScreenReports.OnShowStarted(string unitId) => cap.Shown(Loop.Time.GetUtcNow());

    void IFullScreenReports.OnClicked(string unitId)
    {
    }

    private TimeSpan readMinInterval(string? value)
    {
        var fallback = TimeSpan.FromSeconds(AdSettings.DefaultInterstitialMinSeconds);
        if (string.IsNullOrWhiteSpace(value))
        {
            return fallback;
        }
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            && seconds is >= 0 and <= AdSettings.MaxInterstitialMinSeconds)
        {
            return TimeSpan.FromSeconds(seconds);
        }
        Logger.LogWarning("{Setting} is \"{Value}\", not a number of seconds from 0 to {Max}; {Default} is used",
            AdSettings.InterstitialMinSeconds, value, AdSettings.MaxInterstitialMinSeconds, AdSettings.DefaultInterstitialMinSeconds);
        return fallback;
    }

    void IFullScreenReports.OnCompleted(string unitId)
    {
        isLoaded = false;
        Observable.NextFrame(Loop.Frames).Subscribe(_ =>
        {
            if (!isLoaded)
            {
                LoadAd();
            }
        }).AddTo(this);
    }
}

using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.App;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Ads;

/// <summary>
/// The full-screen advertisement between games. Shows only what has loaded; after each show it
/// loads the next one a frame later. A failed load is not retried.
/// </summary>
public sealed class AdInterstitial : Singleton<AdInterstitial>, IFullScreenReports
{
    public string _androidAdUnitId = AdSettings.DefaultInterstitialAndroidUnitId;
    public string _iOsAdUnitId = AdSettings.DefaultInterstitialIosUnitId;
    public string _adUnitId = "";
    public bool isLoaded;

    /// <summary>Set by the factory; found in the loaded scenes otherwise.</summary>
    public IAdNetwork? network;

    public bool IsLoaded => isLoaded;

    protected override void Awake()
    {
        base.Awake();
        var settings = Loop.Platform.Settings;
        _androidAdUnitId = ServiceSettings.Text(settings, AdSettings.InterstitialAndroidUnitId, _androidAdUnitId);
        _iOsAdUnitId = ServiceSettings.Text(settings, AdSettings.InterstitialIosUnitId, _iOsAdUnitId);
        _adUnitId = AdSettings.UsesIosIds ? _iOsAdUnitId : _androidAdUnitId;
    }

    public void LoadAd()
    {
        Logger.LogInformation("Loading Ad: {UnitId}", _adUnitId);
        AdNetworkLookup.Find(this, ref network)?.Load(_adUnitId, this);
    }

    /// <summary>Shows the loaded advertisement; without one nothing happens and nothing is remembered.</summary>
    public void ShowAd()
    {
        if (!isLoaded)
        {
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

    void IFullScreenReports.OnShowStarted(string unitId)
    {
    }

    void IFullScreenReports.OnClicked(string unitId)
    {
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

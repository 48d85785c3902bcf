using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Common;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Ads;

/// <summary>Starts the ad network once with this app's id and tells whoever waits when it is ready.</summary>
public sealed class AdsInitializer : Singleton<AdsInitializer>, IAdStartReports
{
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public string _gameId = "";

    /// <summary>Set by the factory; found in the loaded scenes otherwise.</summary>
    public IAdNetwork? network;

    private readonly Subject<Unit> onInitialized = new();

    /// <summary>Fires each time the network reports that it is initialised.</summary>
    public Observable<Unit> OnInitialized => onInitialized;

    protected override void Awake()
    {
        base.Awake();
        var settings = Loop.Platform.Settings;
        _androidGameId = ServiceSettings.Text(settings, AdSettings.AndroidGameId, _androidGameId);
        _iOSGameId = ServiceSettings.Text(settings, AdSettings.IosGameId, _iOSGameId);
    }

    public void InitializeAds(bool testMode)
    {
        _gameId = AdSettings.UsesIosIds ? _iOSGameId : _androidGameId;
        var net = AdNetworkLookup.Find(this, ref network);
        if (net is { IsInitialized: false, IsSupported: true })
        {
            net.Initialize(_gameId, testMode, this);
        }
    }

    void IAdStartReports.OnStarted()
    {
        Logger.LogInformation("Ads initialization complete.");
        onInitialized.OnNext(Unit.Default);
    }

    void IAdStartReports.OnStartFailed(AdFailure failure, string message) =>
        Logger.LogWarning("Ads initialization failed: {Failure} - {Message}", failure, message);

    protected override void OnDestroy() => onInitialized.Dispose();
}

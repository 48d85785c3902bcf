namespace DoodleRelay.Game.Ads;

/// <summary>
/// The advertising network as the game's ad services use it. Every report arrives on the loop
/// thread on a later frame, never inside the call that asked for it, so callers may subscribe
/// after asking.
/// </summary>
public interface IAdNetwork
{
    /// <summary>False when this device cannot show advertisements (or they are switched off).</summary>
    bool IsSupported { get; }

    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode, IAdStartReports reports);

    void Load(string unitId, IFullScreenReports reports);

    void Show(string unitId, IFullScreenReports reports);

    void SetBannerPosition(BannerPosition position);

    void LoadBanner(string unitId, IBannerReports reports);

    void ShowBanner(string unitId, IBannerReports reports);

    /// <summary>Takes the banner off the screen; it stays loaded.</summary>
    void HideBanner();
}

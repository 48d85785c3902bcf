/*
 * Plays the part of an ad network inside the app, holding its state in fields and answering
 * requests through the caller's report interface by way of Later. Initialize must have succeeded
 * before Load or LoadBanner accepts a unit, and their answers must have come before Show or
 * ShowBanner finds anything. Full-screen units sit in a set and are spent by showing; banners
 * share one view that is switched on and off. Clicks and closing are reported straight from the
 * advertisement's callbacks. When switched off by its settings, it drops requests without a
 * report.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Common;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Ads;

/// <summary>
/// The desktop ad network: it serves the game's own house advertisements, drawn in code, for the
/// units named in its settings. It answers a frame after every request, as a remote network
/// would, and draws above the app's own layers (the curtain included), like a system overlay.
/// </summary>
public sealed class HouseAdNetwork : Component, IAdNetwork
{
    public const int BannerOrder = 40000;
    public const int FullScreenOrder = 40010;

    /// <summary>
    /// Ids match exactly, case included: "banner_android" is not "Banner_Android".
    /// </summary>
    private readonly HashSet<string> units = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by Load's answer and emptied by Show. Being a set, it grants one show even when a
    /// unit was loaded twice.
    /// </summary>
    private readonly HashSet<string> loadedUnits = new(StringComparer.Ordinal);
    private bool enabled = true;
    // A "TEST" mark on the advertisements; nothing else changes in test mode.
    private bool testLook;
    private string? storeUrl;
    /// <summary>
    /// True from an accepted Initialize until its answer; a second call in between is dropped
    /// without a report.
    /// </summary>
    private bool starting;
    private bool initialized;
    private BannerPosition bannerPosition = BannerPosition.BottomCenter;
    /// <summary>
    /// The unit loaded last, and the only one ShowBanner accepts: loading B after A makes A
    /// refused.
    /// </summary>
    private string? bannerUnit;
    /// <summary>
    /// Set by ShowBanner, not LoadBanner, so clicks and hiding are reported to whoever showed the
    /// banner last.
    /// </summary>
    private IBannerReports? bannerReports;
    private HouseBannerView? bannerView;
    private HouseFullScreenAd? showing;

    public bool IsSupported => enabled;

    public bool IsInitialized => initialized;

    /// <summary>The banner strip once a banner has loaded.</summary>
    public HouseBannerView? BannerView => bannerView;

    public bool IsBannerVisible => bannerView is { Node.ActiveInHierarchy: true };

    /// <summary>The full-screen advertisement on the screen now, if any.</summary>
    public HouseFullScreenAd? Showing => showing is { IsDestroyed: false } ? showing : null;

    protected override void Awake()
    {
        var settings = Loop.Platform.Settings;
        enabled = ServiceSettings.Flag(settings, AdSettings.Enabled, true);
        testLook = ServiceSettings.Flag(settings, AdSettings.TestMode, false);
        storeUrl = ServiceSettings.Text(settings, AdSettings.HouseStoreUrl, "");
        var served = ServiceSettings.Text(settings, AdSettings.HouseUnits,
            string.Join(',', AdSettings.DefaultBannerUnitId, AdSettings.DefaultInterstitialAndroidUnitId, AdSettings.DefaultInterstitialIosUnitId));
        // A value such as "A, B,,A" yields just A and B: blanks are trimmed, empty entries dropped
        // and duplicates absorbed by the set.
        foreach (var unit in served.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            units.Add(unit);
        }
        if (!enabled)
        {
            Logger.LogInformation("Advertisements are switched off");
        }
    }

    public void Initialize(string gameId, bool testMode, IAdStartReports reports)
    {
        ArgumentNullException.ThrowIfNull(reports);
        if (!enabled || initialized || starting)
        {
            return;
        }
        starting = true;
        // The caller can turn the test mark on but not off when the settings ask for it.
        testLook |= testMode;
        Later(() =>
        {
            // Cleared before the id is checked, so a start that failed can be tried again.
            starting = false;
            if (string.IsNullOrWhiteSpace(gameId))
            {
                reports.OnStartFailed(AdFailure.InvalidArgument, "The game id is empty");
                return;
            }
            initialized = true;
            reports.OnStarted();
        });
    }

    public void Load(string unitId, IFullScreenReports reports)
    {
        ArgumentNullException.ThrowIfNull(reports);
        if (!enabled)
        {
            return;
        }
        // Judged at the time of the request, not of the answer. A Load made in the same frame as
        // Initialize is reported as NotInitialized, even if the start has succeeded by then.
        var refusal = Refusal(unitId);
        Later(() =>
        {
            if (refusal is { } r)
            {
                reports.OnLoadFailed(unitId, r.Failure, r.Message);
                return;
            }
            // Recorded before the report, so a Show called from within OnLoaded finds the unit.
            loadedUnits.Add(unitId);
            reports.OnLoaded(unitId);
        });
    }

    public void Show(string unitId, IFullScreenReports reports)
    {
        ArgumentNullException.ThrowIfNull(reports);
        if (!enabled)
        {
            return;
        }
        // Checked before the unit is taken from the set, so this refusal leaves the loaded
        // advertisement unspent.
        if (Showing != null)
        {
            Later(() => reports.OnShowFailed(unitId, AdFailure.AlreadyShowing, "Another advertisement is on the screen"));
            return;
        }
        // A loaded advertisement is good for one show.
        if (!loadedUnits.Remove(unitId))
        {
            Later(() => reports.OnShowFailed(unitId, AdFailure.NotReady, $"No advertisement of unit \"{unitId}\" is loaded"));
            return;
        }
        showing = HouseFullScreenAd.Open(Node, testLook,
            onClick: () =>
            {
                reports.OnClicked(unitId);
                OpenStorePage();
            },
            onClose: () =>
            {
                // Cleared first, so that OnCompleted may already ask for another show.
                showing = null;
                reports.OnCompleted(unitId);
            });
        Later(() => reports.OnShowStarted(unitId));
    }

    public void SetBannerPosition(BannerPosition position)
    {
        // Kept even without a view, because LoadBanner creates the view with it later.
        bannerPosition = position;
        if (bannerView != null)
        {
            bannerView.position = position;
        }
    }

    public void LoadBanner(string unitId, IBannerReports reports)
    {
        ArgumentNullException.ThrowIfNull(reports);
        if (!enabled)
        {
            return;
        }
        var refusal = Refusal(unitId);
        Later(() =>
        {
            if (refusal is { } r)
            {
                reports.OnBannerFailed(r.Message);
                return;
            }
            bannerUnit = unitId;
            // The view is made once; later loads only change bannerUnit. Its click handler reads
            // bannerReports when clicked, so it follows the latest ShowBanner.
            if (bannerView is null)
            {
                bannerView = HouseBannerView.Create(Node, bannerPosition, testLook);
                bannerView.onClick = () =>
                {
                    bannerReports?.OnBannerClicked();
                    OpenStorePage();
                };
            }
            reports.OnBannerLoaded();
        });
    }

    public void ShowBanner(string unitId, IBannerReports reports)
    {
        ArgumentNullException.ThrowIfNull(reports);
        if (!enabled)
        {
            return;
        }
        // This refusal goes to the log only; the caller's reports hear nothing.
        if (bannerView is null || bannerUnit != unitId)
        {
            Logger.LogWarning("Banner {UnitId} is not loaded; nothing to show", unitId);
            return;
        }
        bannerReports = reports;
        bannerView.Node.SetActive(true);
        // The strip is active at once, but the caller hears of it a frame later.
        Later(reports.OnBannerShown);
    }

    public void HideBanner()
    {
        // Without a view, or with one already off, no second hidden report goes out.
        if (bannerView is not { Node.ActiveSelf: true })
        {
            return;
        }
        bannerView.Node.SetActive(false);
        // Captured now, so a ShowBanner with other reports before the answer does not redirect it.
        var reports = bannerReports;
        Later(() => reports?.OnBannerHidden());
    }

    /// <summary>
    /// Null means accepted. The first failing test decides, so before initialisation even an empty
    /// id gives NotInitialized.
    /// </summary>
    private (AdFailure Failure, string Message)? Refusal(string unitId)
    {
        if (!initialized)
        {
            return (AdFailure.NotInitialized, "The ad network is not initialised");
        }
        if (string.IsNullOrWhiteSpace(unitId))
        {
            return (AdFailure.InvalidArgument, "The unit id is empty");
        }
        if (!units.Contains(unitId))
        {
            return (AdFailure.UnknownUnit, $"No advertisement unit is named \"{unitId}\"");
        }
        return null;
    }

    private void OpenStorePage()
    {
        if (string.IsNullOrEmpty(storeUrl))
        {
            return;
        }
        Loop.Platform.UrlOpener.Open(storeUrl);
    }

    // Answers come a frame later, never inside the request.
    private void Later(Action report) => Observable.NextFrame(Loop.Frames).Subscribe(_ => report()).AddTo(this);
}

using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Dialogs;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Ads;

/// <summary>
/// The banner at the bottom of the screen. When it shows, <see cref="bgImage"/> takes the banner
/// area's height and the screens that sit above the banner hear of it through <see cref="OnChangedHeight"/>.
/// </summary>
public sealed class AdBanner : Singleton<AdBanner>, IBannerReports
{
    /// <summary>The banner's height in screen pixels, above the bottom safe-area inset.</summary>
    public const float BannerPixels = 100;

    public Image? bgImage;
    public BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    public string _androidAdUnitId = AdSettings.DefaultBannerUnitId;
    public string _adUnitId = "";

    /// <summary>Set by the factory; found in the loaded scenes otherwise.</summary>
    public IAdNetwork? network;

    private readonly Subject<Unit> onLoad = new();
    private readonly Subject<float> onChangedHeight = new();
    private bool started;
    private bool shown;
    private float reportedHeight = -1;

    /// <summary>A banner has loaded.</summary>
    public Observable<Unit> OnLoad => onLoad;

    /// <summary>The banner area's new height in canvas units.</summary>
    public Observable<float> OnChangedHeight => onChangedHeight;

    protected override void Awake()
    {
        base.Awake();
        _androidAdUnitId = ServiceSettings.Text(Loop.Platform.Settings, AdSettings.BannerUnitId, _androidAdUnitId);
    }

    protected override void Start() => EnsureStarted();

    // A resized window gives the strip of screen pixels another share of the canvas: the screens above it hear of it.
    protected override void Update()
    {
        if (shown)
        {
            var device = Loop.Platform.Device;
            if (BannerAreaHeight(device.ScreenSize, device.SafeArea) != reportedHeight)
            {
                Relayout();
            }
        }
    }

    // A load asked for before the first frame must still find the unit id and position set.
    private void EnsureStarted()
    {
        if (started)
        {
            return;
        }
        started = true;
        _adUnitId = _androidAdUnitId;
        AdNetworkLookup.Find(this, ref network)?.SetBannerPosition(_bannerPosition);
    }

    public void LoadBanner()
    {
        EnsureStarted();
        AdNetworkLookup.Find(this, ref network)?.LoadBanner(_adUnitId, this);
    }

    public void ShowBannerAd()
    {
        EnsureStarted();
        AdNetworkLookup.Find(this, ref network)?.ShowBanner(_adUnitId, this);
    }

    public void HideBannerAd() => AdNetworkLookup.Find(this, ref network)?.HideBanner();

    /// <summary>The height of <see cref="bgImage"/> in canvas units.</summary>
    public float GetBannerHeight()
    {
        if (bgImage is null)
        {
            return 0;
        }
        var node = bgImage.Node;
        return node.AnchorMin.Y == node.AnchorMax.Y ? node.SizeDelta.Y : node.Size.Y;
    }

    /// <summary>The banner area for a screen: the bottom inset plus the banner, in canvas units.</summary>
    public static float BannerAreaHeight(Vector2 screenSize, RectF safeArea)
    {
        var factor = MathF.Max(Canvas.DesignSize.X / MathF.Max(1, screenSize.X), Canvas.DesignSize.Y / MathF.Max(1, screenSize.Y));
        var bottomInset = MathF.Max(0, screenSize.Y - safeArea.Bottom);
        return (bottomInset + BannerPixels) * factor;
    }

    void IBannerReports.OnBannerLoaded()
    {
        Logger.LogInformation("Banner loaded");
        onLoad.OnNext(Unit.Default);
    }

    void IBannerReports.OnBannerFailed(string message) => Logger.LogWarning("Banner Error: {Message}", message);

    void IBannerReports.OnBannerShown()
    {
        shown = true;
        Relayout();
    }

    void IBannerReports.OnBannerClicked()
    {
    }

    void IBannerReports.OnBannerHidden() => shown = false;

    private void Relayout()
    {
        var device = Loop.Platform.Device;
        var height = BannerAreaHeight(device.ScreenSize, device.SafeArea);
        reportedHeight = height;
        if (bgImage != null)
        {
            var node = bgImage.Node;
            var span = node.AnchorMin.Y == node.AnchorMax.Y ? 0 : (node.Parent?.Rect.Height ?? 0) * (node.AnchorMax.Y - node.AnchorMin.Y);
            node.SizeDelta = new Vector2(node.SizeDelta.X, height - span);
        }
        // The loading cover is made by its own service; a run without it just has no cover footers to move.
        if (LoadingManager.HasInstance)
        {
            LoadingManager.Instance!.SetFooterY(height);
        }
        onChangedHeight.OnNext(height);
    }

    protected override void OnDestroy()
    {
        onLoad.Dispose();
        onChangedHeight.Dispose();
    }
}

using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Widgets;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Services;

/// <summary>
/// The services that run beside the game: advertising, install attribution and analytics. Their
/// persistent objects are made at launch; start-up starts them without waiting for them.
/// </summary>
public static class OutsideServices
{
    /// <summary>Behind the network's banner and above every scene, below dialogs and covers.</summary>
    public const int BannerBackgroundOrder = 30000;

    /// <summary>The persistent objects, in creation order: the ad network with its three services, analytics, attribution.</summary>
    public static IReadOnlyList<(string Name, Func<Node> Build)> Templates { get; } =
    [
        ("Ads", BuildAds),
        (nameof(AnalyticsService), () => Service<AnalyticsService>()),
        (nameof(AttributionService), () => Service<AttributionService>()),
    ];

    /// <summary>Adds the templates to a resource folder of the start-up objects.</summary>
    public static ObjectTemplates AddTemplates(ObjectTemplates templates, string folder)
    {
        ArgumentNullException.ThrowIfNull(templates);
        foreach (var (name, build) in Templates)
        {
            templates.Add(folder, name, build);
        }
        return templates;
    }

    /// <summary>Creates every object under the parent (a persistent root, or a test scene).</summary>
    public static void CreateObjects(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var (_, build) in Templates)
        {
            parent.AddChild(build());
        }
    }

    /// <summary>
    /// Waits a frame, then starts the ad network in live mode, loads the banner and the full-screen
    /// advertisement on its first "initialised" signal, shows every banner that loads, connects
    /// attribution and has analytics check its dependencies. Subscriptions end with the owner.
    /// </summary>
    public static void StartRoutine(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Observable.NextFrame(owner.Loop.Frames).Subscribe(_ => Run(owner)).AddTo(owner);
    }

    /// <summary>Back from the background (false): connect attribution again. Going there (true): nothing.</summary>
    public static void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            return;
        }
        if (AttributionService.Instance is { } attribution)
        {
            attribution.Connect(attribution.AppKey);
        }
    }

    private static void Run(Component owner)
    {
        if (owner.IsDestroyed)
        {
            return;
        }
        var log = owner.Loop.CreateLogger(nameof(OutsideServices));
        var ads = AdsInitializer.Instance;
        var banner = AdBanner.Instance;
        var interstitial = AdInterstitial.Instance;

        ads?.InitializeAds(testMode: false);
        ads?.OnInitialized.Take(1).Subscribe(_ =>
        {
            banner?.LoadBanner();
            interstitial?.LoadAd();
        }).AddTo(owner);
        banner?.OnLoad.Subscribe(_ => banner.ShowBannerAd()).AddTo(owner);

        if (AttributionService.Instance is { } attribution)
        {
            attribution.Connect(attribution.AppKey);
        }

        if (AnalyticsService.Instance is { } analytics)
        {
            // The answer comes on a pool thread; its handler only logs.
            analytics.StartupCheck = analytics.CheckAndFixDependenciesAsync().ContinueWith(
                answer => OnDependencyAnswer(analytics, log, answer),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    private static void OnDependencyAnswer(AnalyticsService analytics, ILogger log, Task<AnalyticsReadiness> answer)
    {
        if (!answer.IsCompletedSuccessfully)
        {
            log.LogError(answer.Exception?.GetBaseException(), "Could not resolve all analytics dependencies: {Status}", "failed");
            return;
        }
        switch (answer.Result)
        {
            case AnalyticsReadiness.Ready:
                analytics.LogEvent(AnalyticsEvents.AppOpen);
                break;
            case AnalyticsReadiness.SwitchedOff:
                log.LogInformation("Analytics is switched off");
                break;
            default:
                log.LogError("Could not resolve all analytics dependencies: {Status}", answer.Result);
                break;
        }
    }

    private static Node BuildAds()
    {
        var root = new Node("Ads").Stretch();
        var network = root.AddComponent<HouseAdNetwork>();
        root.CreateChild(nameof(AdsInitializer)).AddComponent(new AdsInitializer { network = network });

        var bannerNode = root.CreateChild(nameof(AdBanner)).Stretch();
        var bg = bannerNode.CreateChild("BgImage");
        bg.AnchorMin = new Vector2(0, 1);
        bg.AnchorMax = new Vector2(1, 1);
        bg.Pivot = new Vector2(0.5f, 1);
        bg.SizeDelta = Vector2.Zero;
        bg.AddComponent(new OverlaySorting { Order = BannerBackgroundOrder });
        var bgImage = bg.AddComponent(new Image { Color = Palette.Ink });
        bannerNode.AddComponent(new AdBanner { bgImage = bgImage, network = network });

        root.CreateChild(nameof(AdInterstitial)).AddComponent(new AdInterstitial { network = network });
        return root;
    }

    private static Node Service<T>()
        where T : Component, new()
    {
        var node = new Node(typeof(T).Name);
        node.AddComponent<T>();
        return node;
    }
}

namespace DoodleRelay.Game.Ads;

/// <summary>The deployment settings of the advertising services, and the unit ids used when none is set.</summary>
public static class AdSettings
{
    public const string Enabled = "Ads:Enabled";
    public const string TestMode = "Ads:TestMode";
    public const string AndroidGameId = "Ads:AndroidGameId";
    public const string IosGameId = "Ads:IosGameId";
    public const string BannerUnitId = "Ads:BannerUnitId";
    public const string InterstitialAndroidUnitId = "Ads:InterstitialAndroidUnitId";
    public const string InterstitialIosUnitId = "Ads:InterstitialIosUnitId";

    /// <summary>Seconds that must pass between two full-screen advertisements.</summary>
    public const string InterstitialMinSeconds = "Ads:InterstitialMinSeconds";

    public const double DefaultInterstitialMinSeconds = 180;

    /// <summary>Longer intervals are taken for a typing error: a run rarely lasts a day.</summary>
    public const double MaxInterstitialMinSeconds = 86400;

    /// <summary>Comma-separated units the house network serves.</summary>
    public const string HouseUnits = "Ads:HouseUnits";

    /// <summary>The page a click on a house advertisement opens; nothing opens when unset.</summary>
    public const string HouseStoreUrl = "Ads:HouseStoreUrl";

    public const string DefaultBannerUnitId = "Banner_Android";
    public const string DefaultInterstitialAndroidUnitId = "Interstitial_Android";
    public const string DefaultInterstitialIosUnitId = "Interstitial_iOS";

    /// <summary>Phones of the other store take the iOS ids; every other device the Android ones.</summary>
    public static bool UsesIosIds => OperatingSystem.IsIOS();
}

namespace DoodleRelay.Game.Ads;

/// <summary>What the ad network says about the banner.</summary>
public interface IBannerReports
{
    void OnBannerLoaded();

    void OnBannerFailed(string message);

    void OnBannerShown();

    void OnBannerClicked();

    void OnBannerHidden();
}

namespace DoodleRelay.Game.Ads;

/// <summary>Where the network puts the banner on the screen.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

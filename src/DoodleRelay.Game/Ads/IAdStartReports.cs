namespace DoodleRelay.Game.Ads;

/// <summary>What the ad network says about its own start.</summary>
public interface IAdStartReports
{
    void OnStarted();

    void OnStartFailed(AdFailure failure, string message);
}

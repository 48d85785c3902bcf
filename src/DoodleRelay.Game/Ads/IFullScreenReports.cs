namespace DoodleRelay.Game.Ads;

/// <summary>What the ad network says about one full-screen unit, from loading to the end of its show.</summary>
public interface IFullScreenReports
{
    void OnLoaded(string unitId);

    void OnLoadFailed(string unitId, AdFailure failure, string message);

    void OnShowFailed(string unitId, AdFailure failure, string message);

    void OnShowStarted(string unitId);

    void OnClicked(string unitId);

    /// <summary>The player closed the advertisement; the unit must be loaded again before the next show.</summary>
    void OnCompleted(string unitId);
}

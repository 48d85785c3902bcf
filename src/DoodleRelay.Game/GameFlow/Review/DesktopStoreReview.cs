using DoodleRelay.Engine.Core;

namespace DoodleRelay.Game.GameFlow.Review;

/// <summary>
/// The review flow on the desktop: there is no in-app prompt, so the flow needs a store page
/// ("Store:ReviewUrl"); the request checks it is set and the launch opens it in the browser.
/// </summary>
public sealed class DesktopStoreReview(PlatformServices platform) : IStoreReview
{
    public const string ReviewUrlSetting = "Store:ReviewUrl";

    public string? UnavailableReason => string.IsNullOrWhiteSpace(ReviewUrl) ? $"no store page is set ({ReviewUrlSetting})" : null;

    public void RequestReview(Action<string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        onDone(string.IsNullOrWhiteSpace(ReviewUrl) ? $"No store page is set ({ReviewUrlSetting})" : null);
    }

    public void LaunchReview(Action<string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var url = ReviewUrl;
        if (string.IsNullOrWhiteSpace(url))
        {
            onDone($"No store page is set ({ReviewUrlSetting})");
            return;
        }
        onDone(platform.UrlOpener.Open(url.Trim()) ? null : $"The store page {url.Trim()} could not be opened");
    }

    private string? ReviewUrl => platform.Settings.Get(ReviewUrlSetting);
}

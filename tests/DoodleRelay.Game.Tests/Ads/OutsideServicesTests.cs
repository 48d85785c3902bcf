/*
 * Tests the start-up and resume path of the ads, attribution and analytics services through the
 * static entry points StartRoutine and OnApplicationPause. Each test builds an AdsRig on a
 * temporary data folder, starts the routine with the rig's owner and steps the host, because the
 * work is spread over several frames. Results are read from the rig's log lines, network and
 * banner, and from the services' static Instance properties, which the tests touch only once a rig
 * exists.
 */
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Services;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Tests.Ads;

public sealed class OutsideServicesTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Gives -1 when no line starts with the text, so callers that compare positions have to rule
    /// that out. With repeated lines the earliest one counts.
    /// </summary>
    private static int IndexOf(AdsRig rig, string line) => rig.Lines.ToList().FindIndex(l => l.StartsWith(line, StringComparison.Ordinal));

    [Fact]
    public void The_routine_waits_a_frame_then_starts_ads_attribution_and_analytics_and_shows_the_banner()
    {
        using var rig = new AdsRig(dataFolder: data.Path);

        OutsideServices.StartRoutine(rig.Owner);
        // Nothing has connected yet: the routine lets one frame pass before it does its work.
        Assert.Equal(0, AttributionService.Instance!.ConnectCount);
        rig.Host.Step();
        Assert.Equal(1, AttributionService.Instance!.ConnectCount);
        Assert.False(rig.Network.IsInitialized);
        rig.Host.Step(4);

        var connected = IndexOf(rig, "Attribution connected");
        var initialised = IndexOf(rig, "Ads initialization complete.");
        var loadingAd = IndexOf(rig, "Loading Ad: Interstitial_Android");
        var bannerLoaded = IndexOf(rig, "Banner loaded");
        // Testing the first position against -1 is enough, since each later one has to be greater
        // than the one before it.
        Assert.True(connected >= 0 && connected < initialised, "attribution connects in the routine's frame, before the network answers");
        Assert.True(initialised < loadingAd && loadingAd < bannerLoaded, "loads follow the initialised signal");
        Assert.True(rig.Network.IsBannerVisible);
        Assert.Equal(115, rig.Banner.GetBannerHeight(), 3);
        Assert.True(rig.Interstitial.IsLoaded);
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_routine_subscriptions_end_with_their_owner()
    {
        using var rig = new AdsRig(dataFolder: data.Path);
        OutsideServices.StartRoutine(rig.Owner);
        rig.Host.Step();

        // The owner goes after the routine has run but before the network answers, so the network
        // still initialises while nobody is left to start the loads.
        rig.Owner.Node.Destroy();
        rig.Host.Step(5);

        Assert.True(rig.Network.IsInitialized);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("Loading Ad", StringComparison.Ordinal));
        Assert.False(rig.Network.IsBannerVisible);
    }

    [Fact]
    public void A_network_without_a_game_id_fails_to_start_and_nothing_loads()
    {
        using var rig = new AdsRig(s =>
        {
            // Both platform ids are removed, so the result does not depend on which of them would
            // be picked.
            s.Values.Remove(AdSettings.AndroidGameId);
            s.Values.Remove(AdSettings.IosGameId);
        }, dataFolder: data.Path);

        OutsideServices.StartRoutine(rig.Owner);
        rig.Host.Step(5);

        Assert.Contains(rig.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Ads initialization failed: InvalidArgument - The game id is empty");
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("Loading Ad", StringComparison.Ordinal));
        Assert.Equal(0, rig.Banner.GetBannerHeight());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(AdSettings.Enabled)]
    [InlineData(AnalyticsService.EnabledSetting)]
    [InlineData(AttributionService.EnabledSetting)]
    public async Task A_service_switched_off_stays_silent_and_the_others_still_run(string? switchedOff)
    {
        using var rig = new AdsRig(s =>
        {
            if (switchedOff != null)
            {
                // The null case skips this and is the control run with all three services on.
                s.Values[switchedOff] = "false";
            }
        }, dataFolder: data.Path);
        var adsOn = switchedOff != AdSettings.Enabled;
        var analyticsOn = switchedOff != AnalyticsService.EnabledSetting;
        var attributionOn = switchedOff != AttributionService.EnabledSetting;

        OutsideServices.StartRoutine(rig.Owner);
        rig.Host.Step(6);
        // Called with ads off as well, where it must show nothing and log no warning.
        rig.Interstitial.ShowAd();
        rig.Host.Step(2);
        OutsideServices.OnApplicationPause(false);
        var analytics = AnalyticsService.Instance!;
        // The app open event follows the check, so the check is awaited before the flush;
        // otherwise the file could be read before that record is in it.
        await analytics.StartupCheck;
        await analytics.FlushAsync();

        Assert.Equal(adsOn, rig.Network.IsBannerVisible);
        Assert.Equal(adsOn, rig.Banner.GetBannerHeight() > 0);
        Assert.Equal(adsOn, rig.Network.Showing != null);
        var analyticsFile = Path.Combine(data.Path, AnalyticsService.FileName);
        // The && keeps ReadAllText away from a missing file. With analytics off, either no file or
        // a file without the event passes.
        Assert.Equal(analyticsOn, File.Exists(analyticsFile) && File.ReadAllText(analyticsFile).Contains(AnalyticsEvents.AppOpen, StringComparison.Ordinal));
        // One connect comes from the routine and one from the resume above.
        Assert.Equal(attributionOn ? 2 : 0, AttributionService.Instance!.ConnectCount);
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Resuming_reconnects_attribution_and_pausing_does_not()
    {
        using var rig = new AdsRig(dataFolder: data.Path);
        OutsideServices.StartRoutine(rig.Owner);
        rig.Host.Step();
        var attribution = AttributionService.Instance!;

        OutsideServices.OnApplicationPause(true);
        Assert.Equal(1, attribution.ConnectCount);
        OutsideServices.OnApplicationPause(false);
        Assert.Equal(2, attribution.ConnectCount);
        OutsideServices.OnApplicationPause(true);
        // Only the value false connects: the routine made the first, and the two resumes bring the
        // count to 2 and then 3.
        OutsideServices.OnApplicationPause(false);
        Assert.Equal(3, attribution.ConnectCount);
    }
}

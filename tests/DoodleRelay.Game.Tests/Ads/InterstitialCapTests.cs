/*
 * Checks the limits on showing a loaded full-screen advertisement: the first launch, the time
 * since the last one and the time since an error dialog. LoadedRig brings a rig to the point where
 * only the cap can refuse, and ShowAndClose and CloseAnAlert create the past events the cap looks
 * at. Time comes from the host's clock, which the tests move forward themselves, so waits of
 * minutes cost nothing.
 */
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Save;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Tests.Ads;

/// <summary>How often a full-screen advertisement may appear, whoever asks for it.</summary>
public sealed class InterstitialCapTests
{
    /// <summary>
    /// Marks an event that did not happen. Zero cannot serve, because it is a real age in the rows.
    /// </summary>
    private const int None = -1;

    /// <summary>
    /// The finished games are written after the launch but before any request, and the load is
    /// answered within the two frames.
    /// </summary>
    private static AdsRig LoadedRig(bool firstLaunch, int finishedGames, Action<Engine.Platform.MemorySettings>? configure = null)
    {
        var rig = new AdsRig(configure, firstLaunch: firstLaunch);
        rig.Prefs.SetInt(PreferenceKeys.ResultCount, finishedGames);
        rig.StartNetwork();
        rig.Interstitial.LoadAd();
        rig.Host.Step(2);
        return rig;
    }

    /// <summary>
    /// Leaves the rig with the next advertisement loaded, so a later refusal comes from the cap and
    /// not from a missing load.
    /// </summary>
    private static void ShowAndClose(AdsRig rig)
    {
        rig.Interstitial.ShowAd();
        rig.Host.Step(2);
        var ad = rig.Network.Showing ?? throw new InvalidOperationException("no advertisement showed");
        rig.Host.Run(HouseFullScreenAd.CloseDelay);
        rig.Host.Tap(ad.CloseNode);
        // Completion, then the next load, then its answer.
        rig.Host.Step(3);
        Assert.True(rig.Interstitial.IsLoaded);
    }

    /// <summary>
    /// Takes one second of host time, half to open and half to close. The cap test subtracts that
    /// second when it places the dialog.
    /// </summary>
    private static void CloseAnAlert(AdsRig rig)
    {
        var alert = DialogManager.Instance!.ShowAlert("Connection lost", null);
        rig.Host.RunSeconds(0.5);
        alert.btnClose.Click();
        rig.Host.RunSeconds(0.5);
        Assert.False(alert.IsShowing());
    }

    [Theory]
    // First launch: nothing before the first finished game, then as usual.
    [InlineData(true, 0, None, None, false)]
    [InlineData(true, 1, None, None, true)]
    // A later launch needs no finished game.
    [InlineData(false, 0, None, None, true)]
    // One per three minutes.
    [InlineData(false, 3, 179, None, false)]
    [InlineData(false, 3, 181, None, true)]
    // Never right after an error dialog.
    [InlineData(false, 3, None, 0, false)]
    [InlineData(false, 3, None, 9, false)]
    [InlineData(false, 3, None, 11, true)]
    [InlineData(false, 3, 600, 1, false)]
    public void The_cap_decides_whether_a_requested_advertisement_appears(bool firstLaunch, int finishedGames, int previousAdSecondsAgo, int errorDialogSecondsAgo, bool appears)
    {
        using var rig = LoadedRig(firstLaunch, finishedGames);
        var start = rig.Host.Clock.GetUtcNow();
        // The request lies far enough ahead to fit the older event before it. With ages 600 and 1
        // it is at start + 605, so the advertisement is asked for at start + 5 and the alert opens
        // at start + 603. With both None it is at start + 4.
        var requestAt = start + TimeSpan.FromSeconds(Math.Max(previousAdSecondsAgo, errorDialogSecondsAgo) + 5);
        if (previousAdSecondsAgo != None)
        {
            rig.Host.AdvanceClock(requestAt - TimeSpan.FromSeconds(previousAdSecondsAgo) - rig.Host.Clock.GetUtcNow());
            ShowAndClose(rig);
            // Otherwise the earlier advertisement's "Showing Ad" line would satisfy the check
            // below.
            rig.Host.Log.Clear();
        }
        if (errorDialogSecondsAgo != None)
        {
            rig.Host.AdvanceClock(requestAt - TimeSpan.FromSeconds(errorDialogSecondsAgo) - rig.Host.Clock.GetUtcNow() - TimeSpan.FromSeconds(1));
            CloseAnAlert(rig);
        }
        rig.Host.AdvanceClock(requestAt - rig.Host.Clock.GetUtcNow());

        rig.Interstitial.ShowAd();
        rig.Host.Step(2);

        Assert.Equal(appears, rig.Network.Showing != null);
        Assert.Equal(appears, rig.Lines.Contains("Showing Ad: Interstitial_Android"));
        Assert.Equal(!appears, rig.Lines.Any(l => l.StartsWith("Full-screen ad skipped: ", StringComparison.Ordinal)));
        // A refused request leaves the advertisement for the next one.
        Assert.True(rig.Interstitial.IsLoaded);
    }

    /// <summary>
    /// Each rig has its own preference store. The first one shows that a launch writes HasLaunched
    /// as 1, and the second starts with that value set by the rig.
    /// </summary>
    [Fact]
    public void The_first_launch_is_only_the_first()
    {
        using (var first = new AdsRig(firstLaunch: true))
        {
            Assert.True(first.Interstitial.Cap.FirstLaunch);
            Assert.Equal(1, first.Prefs.GetInt(PreferenceKeys.HasLaunched));
        }
        using var rig = new AdsRig();
        Assert.False(rig.Interstitial.Cap.FirstLaunch);
    }

    /// <summary>
    /// A missing or empty value quietly means 180 seconds, spaces around a number are accepted, and
    /// 0 is a valid interval. Negative, non-numeric, NaN and huge values also give 180, but with a
    /// warning that names the setting.
    /// </summary>
    [Theory]
    [InlineData(null, 180, false)]
    [InlineData("", 180, false)]
    [InlineData("60", 60, false)]
    [InlineData("0", 0, false)]
    [InlineData(" 90.5 ", 90.5, false)]
    [InlineData("-1", 180, true)]
    [InlineData("three minutes", 180, true)]
    [InlineData("NaN", 180, true)]
    [InlineData("1e9", 180, true)]
    public void The_interval_comes_from_the_settings_and_an_impossible_one_is_logged_and_replaced(string? value, double seconds, bool logged)
    {
        using var rig = new AdsRig(s => s.Values[AdSettings.InterstitialMinSeconds] = value);

        Assert.Equal(TimeSpan.FromSeconds(seconds), rig.Interstitial.Cap.MinInterval);
        Assert.Equal(logged, rig.Host.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(AdSettings.InterstitialMinSeconds, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_shorter_interval_from_the_settings_lets_the_next_one_appear_sooner()
    {
        using var rig = LoadedRig(firstLaunch: false, finishedGames: 1, s => s.Values[AdSettings.InterstitialMinSeconds] = "30");
        ShowAndClose(rig);
        // 31 seconds is past the configured 30 but far below the default 180, so the advertisement
        // can appear only if the setting is used.
        rig.Host.AdvanceClock(TimeSpan.FromSeconds(31));

        rig.Interstitial.ShowAd();
        rig.Host.Step(2);

        Assert.NotNull(rig.Network.Showing);
    }
}

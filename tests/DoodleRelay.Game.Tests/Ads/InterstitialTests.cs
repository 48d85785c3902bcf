/*
 * Follows a full-screen advertisement through loading, showing, closing and reloading, including
 * the requests that must fail. ShowLoadedAd in AdsRig does the usual start and returns the card on
 * the screen. AdInterstitial keeps the loaded state and writes the log lines, while HouseAdNetwork
 * holds the card in Showing, so the tests read both. A shown advertisement still counts as loaded
 * until it is closed.
 */
using DoodleRelay.Game.Ads;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Tests.Ads;

public sealed class InterstitialTests
{
    /// <summary>
    /// Matches whole lines, so the unit id has to be right too.
    /// </summary>
    private static int Count(AdsRig rig, string line) => rig.Lines.Count(l => l == line);

    [Fact]
    public void Closing_a_shown_advertisement_completes_it_and_loads_the_next_one()
    {
        using var rig = new AdsRig();
        var ad = rig.ShowLoadedAd();

        Assert.NotNull(ad);
        Assert.Contains("Showing Ad: Interstitial_Android", rig.Lines);
        Assert.True(rig.Interstitial.IsLoaded);

        // Just past the two seconds after which the close button appears; an earlier tap would
        // have nothing to hit.
        rig.Host.RunSeconds(2.1);
        rig.Host.Tap(ad.CloseNode);

        Assert.Null(rig.Network.Showing);
        Assert.False(rig.Interstitial.IsLoaded);
        // The close is reported a frame later, and the next one loads a frame after that.
        rig.Host.Step();
        // The first of the two lines comes from ShowLoadedAd, the second from the automatic load
        // after the close.
        Assert.Equal(2, Count(rig, "Loading Ad: Interstitial_Android"));
        rig.Host.Step();
        Assert.True(rig.Interstitial.IsLoaded);
    }

    /// <summary>
    /// Tests both sides of the limit: 1.9 seconds is too early, and another 0.1 brings the button.
    /// </summary>
    [Fact]
    public void The_close_button_appears_only_after_two_seconds()
    {
        using var rig = new AdsRig();
        var ad = rig.ShowLoadedAd();

        rig.Host.RunSeconds(1.9);
        Assert.False(ad.IsCloseVisible);
        // Before the button is there a tap lands on the card, which does not close it.
        rig.Host.Tap(ad.Card);
        Assert.Same(ad, rig.Network.Showing);

        rig.Host.RunSeconds(0.1);
        Assert.True(ad.IsCloseVisible);
        rig.Host.Tap(ad.CloseNode);
        Assert.Null(rig.Network.Showing);
    }

    /// <summary>
    /// A request made too early is dropped and not remembered: the later load succeeds, yet nothing
    /// appears by itself.
    /// </summary>
    [Fact]
    public void ShowAd_before_anything_has_loaded_shows_nothing_now_or_later()
    {
        using var rig = new AdsRig();
        rig.StartNetwork();

        rig.Interstitial.ShowAd();
        rig.Host.Step(2);
        rig.Interstitial.LoadAd();
        rig.Host.Step(3);

        Assert.True(rig.Interstitial.IsLoaded);
        Assert.Null(rig.Network.Showing);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("Showing Ad", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fail for an unknown unit id, a unit list that holds only the banner, and a network
    /// that was never started. Each expected line carries the unit, the error kind and the message.
    /// </summary>
    [Theory]
    [InlineData(AdSettings.InterstitialAndroidUnitId, "Interstitial_Nowhere", true,
        "Error loading Ad Unit: Interstitial_Nowhere - UnknownUnit - No advertisement unit is named \"Interstitial_Nowhere\"")]
    [InlineData(AdSettings.HouseUnits, "Banner_Android", true,
        "Error loading Ad Unit: Interstitial_Android - UnknownUnit - No advertisement unit is named \"Interstitial_Android\"")]
    [InlineData(null, null, false,
        "Error loading Ad Unit: Interstitial_Android - NotInitialized - The ad network is not initialised")]
    public void A_failed_load_is_logged_not_retried_and_leaves_nothing_to_show(string? key, string? value, bool startNetwork, string expectedLine)
    {
        using var rig = new AdsRig(s =>
        {
            if (key != null)
            {
                s.Values[key] = value;
            }
        });
        if (startNetwork)
        {
            rig.StartNetwork();
        }

        rig.Interstitial.LoadAd();
        // A full second gives an automatic retry time to happen; the single "Loading Ad" line
        // below shows that none did.
        rig.Host.RunSeconds(1);
        rig.Interstitial.ShowAd();
        rig.Host.Step(2);

        Assert.Contains(rig.Host.Log.Entries, e => e.Message == expectedLine && e.Level == LogLevel.Warning);
        Assert.Single(rig.Lines, l => l.StartsWith("Loading Ad: ", StringComparison.Ordinal));
        Assert.False(rig.Interstitial.IsLoaded);
        Assert.Null(rig.Network.Showing);
    }

    /// <summary>
    /// The refusal must not disturb the first advertisement: the same card stays in Showing and the
    /// loaded state is kept.
    /// </summary>
    [Fact]
    public void A_second_show_while_one_is_on_the_screen_fails_and_leaves_it_loaded()
    {
        // No interval, so that the second request reaches the network.
        using var rig = new AdsRig(s => s.Values[AdSettings.InterstitialMinSeconds] = "0");
        var first = rig.ShowLoadedAd();

        rig.Interstitial.ShowAd();
        rig.Host.Step(2);

        Assert.Contains("Error showing Ad Unit Interstitial_Android: AlreadyShowing - Another advertisement is on the screen", rig.Lines);
        Assert.True(rig.Interstitial.IsLoaded);
        Assert.Same(first, rig.Network.Showing);
    }

    /// <summary>
    /// A tap on the card is not a close. It opens the store page if an address is set, opens
    /// nothing for null, and leaves the card on the screen either way.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/doodle-relay")]
    [InlineData(null)]
    public void Tapping_the_card_opens_the_store_page_when_one_is_set_and_keeps_the_card(string? url)
    {
        using var rig = new AdsRig(s => s.Values[AdSettings.HouseStoreUrl] = url);
        var ad = rig.ShowLoadedAd();

        rig.Host.Tap(ad.Card);

        Assert.Equal(url is null ? [] : [url], rig.Opener.Opened);
        Assert.Same(ad, rig.Network.Showing);
        Assert.True(rig.Interstitial.IsLoaded);
    }
}

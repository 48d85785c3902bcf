/*
 * Checks the banner from loading to tapping, using an AdsRig that supplies settings, screen size
 * and recorded links. The order of calls is StartNetwork, LoadBanner, then ShowBannerAd, with
 * Host.Step(2) after each request so that the answer arrives. AdBanner is what the app calls and
 * reports the height it reserves, while HouseAdNetwork draws the strip, and the tests compare the
 * two. Settings are changed through the rig's callback, because it runs before the host is built.
 */
using System.Numerics;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Dialogs;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Tests.Ads;

public sealed class BannerTests
{
    /// <summary>
    /// The expected height is (inset + 100) times the canvas units per pixel, which for these
    /// screens is 1242 / width. For 1080 x 2340 with an inset of 60 that is 160 x 1.15 = 184, and
    /// for width 621 it is 100 x 2 = 200.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 115)]
    [InlineData(621, 1104, 0, 200)]
    [InlineData(1242, 2208, 0, 100)]
    [InlineData(1080, 2340, 60, 184)]
    public void A_shown_banner_gives_its_area_the_inset_plus_100_pixels_in_canvas_units(int width, int height, float inset, float expected)
    {
        using var rig = new AdsRig(screen: new Vector2(width, height), bottomInset: inset);
        var heights = new List<float>();
        rig.Banner.OnChangedHeight.Subscribe(heights.Add);
        var loads = 0;
        rig.Banner.OnLoad.Subscribe(_ => loads++);
        rig.StartNetwork();

        rig.Banner.LoadBanner();
        rig.Host.Step(2);

        Assert.Equal(1, loads);
        Assert.Contains("Banner loaded", rig.Lines);
        // Loading alone must not take any space: the height stays 0 and no change is announced
        // until the banner is shown.
        Assert.Equal(0, rig.Banner.GetBannerHeight());
        Assert.False(rig.Network.IsBannerVisible);
        Assert.Empty(heights);

        rig.Banner.ShowBannerAd();
        rig.Host.Step(2);

        // Single also proves that showing announces the height once, not once per frame.
        Assert.Equal(expected, Assert.Single(heights), 3);
        Assert.Equal(expected, rig.Banner.GetBannerHeight(), 3);
        var canvas = rig.Host.Loop.Canvas.Size;
        var bg = rig.Banner.bgImage!.Node.CanvasBounds;
        Assert.Equal(expected, bg.Height, 3);
        Assert.Equal(canvas.X, bg.Width, 3);
        // Canvas y grows downwards, so a bottom edge equal to the canvas height means the area
        // sits on the lower screen edge, inset included.
        Assert.Equal(canvas.Y, bg.Bottom, 3);
        // The network's strip covers exactly the area the app keeps free for it.
        Assert.True(rig.Network.IsBannerVisible);
        var strip = rig.Network.BannerView!.Node.CanvasBounds;
        Assert.Equal(bg.Y, strip.Y, 3);
        Assert.Equal(bg.Height, strip.Height, 3);
    }

    /// <summary>
    /// The sizes run from wider than tall to very narrow, since the room left for the texts between
    /// face and tag depends on the screen's shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1400, 800)]
    [InlineData(400, 900)]
    [InlineData(360, 1100)]
    [InlineData(320, 900)]
    public void The_banner_keeps_its_face_and_its_texts_fit_between_the_face_and_the_tag(int width, int height)
    {
        using var rig = new AdsRig(screen: new Vector2(width, height));
        rig.StartNetwork();
        rig.Banner.LoadBanner();
        rig.Host.Step(2);
        rig.Banner.ShowBannerAd();
        rig.Host.Step(2);

        var view = rig.Network.BannerView!.Node;
        var tag = view.Find("Content/Tag")!.CanvasBounds;
        var face = view.Find("Content/Face")!;
        Assert.True(face.ActiveInHierarchy, "the banner lost its face");
        // Factor turns pixels into canvas units, so the minimum is 44 real pixels on every screen,
        // less half a unit for rounding.
        Assert.True(face.CanvasBounds.Width >= 44 * rig.Host.Loop.Canvas.Factor - 0.5f, "the face is smaller than 44 pixels");
        // Every node below Texts must carry a Label; one without it would break the loop on a null
        // reference.
        foreach (var label in view.Find("Content/Texts")!.Descendants().Select(n => n.GetComponent<Engine.Ui.Label>()!))
        {
            var bounds = label.Node.CanvasBounds;
            Assert.True(bounds.Right <= tag.X, $"{label.Node.Name} reaches under the tag");
            Assert.True(bounds.X >= face.CanvasBounds.Right, $"{label.Node.Name} reaches under the face");
            // Both the width of each wrapped line and the total height of the lines are checked,
            // because text that wraps to fit the width can still overflow its row downwards.
            Assert.All(label.Lines, l => Assert.True(l.Width <= bounds.Width + 0.5f, $"\"{l.Text}\" is wider than its row"));
            Assert.True(label.Lines.Count * label.AppliedLineHeight <= bounds.Height + 0.5f, $"{label.Node.Name} is taller than its row");
        }
    }

    /// <summary>
    /// Three causes of a failed load: a unit id that is not in the list, a unit list without the
    /// default banner, and a network never started. The null key leaves the settings as the rig
    /// made them.
    /// </summary>
    [Theory]
    [InlineData(AdSettings.BannerUnitId, "Banner_Nowhere", true, "Banner Error: No advertisement unit is named \"Banner_Nowhere\"")]
    [InlineData(AdSettings.HouseUnits, "Interstitial_Android", true, "Banner Error: No advertisement unit is named \"Banner_Android\"")]
    [InlineData(null, null, false, "Banner Error: The ad network is not initialised")]
    public void A_banner_that_cannot_load_is_logged_and_never_shown(string? key, string? value, bool startNetwork, string expectedLine)
    {
        using var rig = new AdsRig(s =>
        {
            if (key != null)
            {
                s.Values[key] = value;
            }
        });
        var heights = new List<float>();
        rig.Banner.OnChangedHeight.Subscribe(heights.Add);
        var loads = 0;
        rig.Banner.OnLoad.Subscribe(_ => loads++);
        if (startNetwork)
        {
            rig.StartNetwork();
        }

        rig.Banner.LoadBanner();
        rig.Host.Step(2);
        // Showing after the failed load must do nothing, so neither the strip nor a height change
        // may follow.
        rig.Banner.ShowBannerAd();
        rig.Host.Step(2);

        Assert.Contains(rig.Host.Log.Entries, e => e.Message == expectedLine && e.Level == LogLevel.Warning);
        Assert.Equal(0, loads);
        Assert.False(rig.Network.IsBannerVisible);
        Assert.Equal(0, rig.Banner.GetBannerHeight());
        Assert.Empty(heights);
    }

    /// <summary>
    /// The rig's default screen is 1080 x 1920 without an inset, so the banner is 115 units high
    /// and the footers move to -115, which is upwards.
    /// </summary>
    [Fact]
    public void The_loading_cover_footers_rise_onto_the_shown_banner()
    {
        using var rig = new AdsRig();
        var cover = new Engine.Nodes.Node("LoadingManager");
        var loading = cover.AddComponent<LoadingManager>();
        rig.Host.Loop.Scenes.DontDestroyOnLoad(cover);
        rig.StartNetwork();
        rig.Banner.LoadBanner();
        rig.Host.Step(2);
        Assert.All(loading.Parts.footers, f => Assert.NotEqual(-115f, f.AnchoredPosition.Y));

        rig.Banner.ShowBannerAd();
        rig.Host.Step(2);

        // Assert.All passes on an empty collection, so this makes sure there were footers to
        // check.
        Assert.NotEmpty(loading.Parts.footers);
        Assert.All(loading.Parts.footers, f => Assert.Equal(-115, f.AnchoredPosition.Y, 3));
    }

    [Fact]
    public void A_hidden_banner_stays_loaded_and_shows_again_without_a_new_load()
    {
        using var rig = new AdsRig();
        rig.StartNetwork();
        rig.Banner.LoadBanner();
        rig.Host.Step(2);
        rig.Banner.ShowBannerAd();
        rig.Host.Step(2);

        rig.Banner.HideBannerAd();
        rig.Host.Step();
        Assert.False(rig.Network.IsBannerVisible);

        rig.Banner.ShowBannerAd();
        rig.Host.Step(2);
        Assert.True(rig.Network.IsBannerVisible);
        // One load line after two shows proves that hiding kept the loaded banner.
        Assert.Single(rig.Lines, l => l == "Banner loaded");
    }

    /// <summary>
    /// With no store address the tap opens nothing, and in both cases the banner stays up.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/doodle-relay")]
    [InlineData(null)]
    public void Tapping_the_banner_opens_the_store_page_when_one_is_set(string? url)
    {
        using var rig = new AdsRig(s => s.Values[AdSettings.HouseStoreUrl] = url);
        rig.StartNetwork();
        rig.Banner.LoadBanner();
        rig.Host.Step(2);
        rig.Banner.ShowBannerAd();
        rig.Host.Step(2);

        rig.Host.Tap(rig.Network.BannerView!.Node);

        Assert.Equal(url is null ? [] : [url], rig.Opener.Opened);
        Assert.True(rig.Network.IsBannerVisible);
    }
}

/*
 * Checks what the lobby shows and saves: the chosen mode, the player's name, the logo, the privacy
 * link and the layout around the banner. Tests tap the real buttons and then read the nodes, the
 * save data or the opened addresses. Those about persistence run two fixtures one after the other
 * over one store, and those about odd saved values fill the store before the boot, because the
 * lobby reads it while starting.
 */
using System.Numerics;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Lobby;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;

namespace DoodleRelay.Game.Tests.Lobby;

public sealed class LobbyTests
{
    [Fact]
    public void A_fresh_install_shows_online_chosen_and_captioned()
    {
        using var f = new LobbyFixture();
        var master = MasterManager.Instance!;
        Assert.Equal(master.GetText("rule_title_online"), f.Lobby.nowModeText!.Text);

        f.Tap(f.Lobby.modeBtn!);
        Assert.True(f.ModePanel.modeOnline!.selectedMark!.ActiveSelf);
        Assert.False(f.ModePanel.modeDevice!.selectedMark!.ActiveSelf);
        Assert.Equal(master.GetText("intro_description"), f.Lobby.introText!.Text);
        // The generated name is the word Player and five digits, 11 characters in all; the name
        // editing test relies on that length.
        Assert.Matches(@"^Player\d{5}$", f.Lobby.nameInputHandler!.InputField.Text);
    }

    [Fact]
    public void Choosing_device_is_saved_at_once_and_survives_a_restart()
    {
        // The store is created outside the first fixture, so it outlives that launch and carries
        // the choice into the second.
        var store = new MemorySaveStore();
        using (var f = new LobbyFixture(store))
        {
            f.Tap(f.Lobby.modeBtn!);
            Assert.True(f.ModePanel.IsActive());
            f.Tap(f.ModePanel.modeDevice!.modeBtn!);

            // Choosing a mode does not close the panel, so the save and the new caption cannot
            // depend on closing it.
            Assert.True(f.ModePanel.IsActive());
            Assert.Equal(PlayMode.Device, SaveManager.Instance!.LoadSimple(SimpleKeys.SelectedMode, PlayMode.Online));
            Assert.Equal(MasterManager.Instance!.GetText("rule_title_device"), f.Lobby.nowModeText!.Text);
        }

        using var again = new LobbyFixture(store);
        again.Tap(again.Lobby.modeBtn!);
        Assert.True(again.ModePanel.modeDevice!.selectedMark!.ActiveSelf);
        Assert.False(again.ModePanel.modeOnline!.selectedMark!.ActiveSelf);
        Assert.Equal(MasterManager.Instance!.GetText("rule_title_device"), again.Lobby.nowModeText!.Text);
    }

    [Fact]
    public void An_edited_name_is_saved_exactly_as_typed_and_shown_next_launch()
    {
        var store = new MemorySaveStore();
        using (var f = new LobbyFixture(store))
        {
            f.Tap(f.Lobby.nameEditBtn!);
            var field = f.Lobby.nameInputHandler!.InputField;
            Assert.True(field.IsFocused);
            // Eleven backspaces empty the field, one for each character of a generated name such
            // as Player12345. With fewer, the rest of the old name would stay in front of the new
            // one.
            for (var i = 0; i < 11; i++)
            {
                f.Host.Type("\b");
            }
            // The spaces around the name are deliberate: trimming it anywhere between the field
            // and the store would fail the test.
            f.Host.Type(" Ana ");
            f.Host.Step();
            // The carriage return ends the editing, and the frame before it lets the field take in
            // the typed text first.
            f.Host.Type("\r");
            f.Host.Step();
            Assert.Equal(" Ana ", DataManager.Instance!.GetUser().name);
        }

        using var again = new LobbyFixture(store);
        Assert.Equal(" Ana ", again.Lobby.nameInputHandler!.InputField.Text);
    }

    [Theory]
    [InlineData("ja-JP", true)]
    [InlineData("en-US", false)]
    [InlineData("ko-KR", false)]
    public void The_japanese_logo_shows_only_for_a_japanese_system(string language, bool japanese)
    {
        using var f = new LobbyFixture(language: language);

        Assert.Equal(japanese, f.Lobby.logoJa!.ActiveSelf);
        Assert.Equal(!japanese, f.Lobby.logoEn!.ActiveSelf);
    }

    [Fact]
    public void A_stored_mode_outside_the_three_leaves_the_caption_marks_nothing_and_play_does_nothing()
    {
        var store = new MemorySaveStore();
        // The mode is written straight into the store before the boot, as the lobby offers no
        // button that would choose Tutorial.
        store.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.SelectedMode, PlayMode.Tutorial);
        using var f = new LobbyFixture(store);

        // No caption belongs to this mode, so the text stays empty rather than falling back to
        // that of another mode.
        Assert.Equal("", f.Lobby.nowModeText!.Text);
        f.Tap(f.Lobby.modeBtn!);
        Assert.False(f.ModePanel.modeOnline!.selectedMark!.ActiveSelf || f.ModePanel.modeDevice!.selectedMark!.ActiveSelf || f.ModePanel.modePrivate!.selectedMark!.ActiveSelf);
        // The panel has to go away before Play beneath it can be tapped.
        f.ModePanel.Hide();
        f.Tap(f.Lobby.playBtn!);
        // A second is allowed to pass so that a late scene change or dialog would be noticed too.
        f.Host.RunSeconds(1);

        Assert.Equal(nameof(Scenes.Lobby), f.Host.Loop.Scenes.ActiveScene!.Name);
        Assert.False(DialogManager.Instance!.IsShowing());
    }

    [Fact]
    public void The_privacy_link_opens_the_shipped_page_unless_an_address_is_set()
    {
        using var f = new LobbyFixture();
        f.Tap(f.Lobby.policyBtn!);
        var page = Assert.Single(f.Opener.Opened);
        Assert.True(Path.IsPathFullyQualified(page));
        Assert.EndsWith(Path.Combine("assets", "privacy", "privacy.html"), page, StringComparison.Ordinal);
        // Reading the file proves that the page really ships with the build, beyond the path
        // looking right.
        Assert.Contains("<title>Doodle Relay", File.ReadAllText(page), StringComparison.Ordinal);
        Assert.Empty(f.Host.Log.Errors);

        // The setting changes while the app runs, so the address must be looked up on each tap and
        // not once at the start.
        f.Settings.Values[LobbyManager.PrivacyPolicySetting] = "https://example.org/privacy";
        f.Host.RunSeconds(0.4);
        f.Tap(f.Lobby.policyBtn!);

        Assert.Equal([page, "https://example.org/privacy"], f.Opener.Opened);
    }

    [Fact]
    public void Footers_stand_on_the_banner()
    {
        using var f = new LobbyFixture();
        var footer = f.Lobby.footers[0];
        // Without a banner instance the expected height is zero and the footer sits at the very
        // bottom.
        var bannerHeight = DoodleRelay.Game.Ads.AdBanner.HasInstance ? DoodleRelay.Game.Ads.AdBanner.Instance!.GetBannerHeight() : 0;

        // Up is negative in anchored positions: a banner 100 high would put the footer at -100.
        Assert.Equal(-bannerHeight, footer.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(1400, 800)]
    [InlineData(360, 1100)]
    [InlineData(621, 1104)]
    public void The_privacy_link_stays_between_play_and_the_banner_when_the_window_is_resized(int width, int height)
    {
        using var game = new GameScene.GameFixture();
        game.Host.RunSeconds(1);

        // The device size and the canvas size are changed together, as the banner follows the
        // window's pixels while the layout follows the canvas. The steps after that let both
        // settle.
        game.Device.ScreenSize = new Vector2(width, height);
        game.Host.Loop.Canvas.SetScreenSize(width, height);
        game.Host.Step(3);

        var lobby = LobbyManager.Instance!;
        var link = lobby.policyBtn!.Node.CanvasBounds;
        // The strip as drawn: it is sized from the window's pixels every frame.
        var banner = game.Host.Loop.DrawList.Select(n => n.GetComponent<HouseBannerView>()).Single(v => v != null)!.Node.CanvasBounds;
        var canvas = game.Host.Loop.Canvas.Size;
        // Y grows downwards, so the banner touches the bottom when its lower edge reaches the
        // canvas height; half a unit is left for rounding. The check also keeps the next one from
        // passing against an empty banner.
        Assert.True(banner.Height > 0 && banner.Bottom >= canvas.Y - 0.5f, "no banner at the bottom");
        Assert.True(link.Bottom <= banner.Y, $"the link ({link.Y}..{link.Bottom}) is under the banner (from {banner.Y})");
        Assert.True(link.Y >= lobby.playBtn!.Node.CanvasBounds.Bottom, "the link is over the Play button");
        Assert.True(link.X >= 0 && link.Right <= canvas.X, "the link is off the window");
    }

    [Fact]
    public void The_mode_card_springs_back_to_its_full_size_after_the_mode_panel_closes()
    {
        using var f = new LobbyFixture();
        f.Host.RunSeconds(1);

        f.Tap(f.Lobby.modeBtn!);
        // The first wait lets the panel finish opening before it is closed, and the second gives
        // the card time to spring back.
        f.Host.RunSeconds(0.6);
        f.Tap(f.ModePanel.closeOnlyBtn!);
        f.Host.RunSeconds(1);

        // The comparison is exact, so the animation has to end on a scale of one and not merely
        // close to it.
        Assert.Equal(Vector3.One, f.Lobby.modeBtn!.Node.LocalScale);
    }
}

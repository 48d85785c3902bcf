using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.App;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Lobby;

namespace DoodleRelay.Game.Tests.Lobby;

public sealed class ModeFlowTests
{
    private static void ChooseDevice(LobbyFixture f)
    {
        f.Tap(f.Lobby.modeBtn!);
        f.Tap(f.ModePanel.modeDevice!.modeBtn!);
        f.ModePanel.Hide();
        f.Host.Step();
    }

    [Fact]
    public void Device_play_shows_the_rules_first_and_with_the_tick_never_again()
    {
        var prefs = new MemoryPreferenceStore();
        var store = new MemorySaveStore();
        using (var f = new LobbyFixture(store, prefs))
        {
            ChooseDevice(f);
            f.Tap(f.Lobby.playBtn!);
            var tutorial = f.Lobby.deviceProcess!.tutorialPanel!;
            Assert.True(tutorial.IsActive());
            Assert.Equal(MasterManager.Instance!.GetText("rule_title_device"), tutorial.titleText!.Text);
            Assert.True(tutorial.IsCheckNextNoShow());

            f.Tap(tutorial.okBtn!);
            f.Host.RunSeconds(1.5);

            Assert.Equal(1, prefs.GetInt(PreferenceKeys.TutorialDevice));
            Assert.Equal(nameof(Scenes.Game), f.Host.Loop.Scenes.ActiveScene!.Name);
            Assert.Equal(PlayMode.Device, MainManager.sceneData!.roomInfo.playMode);
            Assert.Equal(GameConst.Instance!.DevicePlayerDefaultNum, MainManager.sceneData.roomInfo.playerNum);
        }

        using var again = new LobbyFixture(store, prefs);
        again.Tap(again.Lobby.playBtn!);
        Assert.False(again.Lobby.deviceProcess!.tutorialPanel!.IsActive());
        again.Host.RunSeconds(1.5);
        Assert.Equal(nameof(Scenes.Game), again.Host.Loop.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Ok_without_the_tick_goes_on_but_stores_nothing_and_close_does_neither()
    {
        using var f = new LobbyFixture();
        ChooseDevice(f);
        f.Tap(f.Lobby.playBtn!);
        var tutorial = f.Lobby.deviceProcess!.tutorialPanel!;

        f.Tap(tutorial.closeBtn!);
        f.Host.RunSeconds(1);
        Assert.False(tutorial.IsActive());
        Assert.Equal(nameof(Scenes.Lobby), f.Host.Loop.Scenes.ActiveScene!.Name);

        f.Host.RunSeconds(0.4);
        f.Tap(f.Lobby.playBtn!);
        f.Tap(tutorial.checkBtn!);
        Assert.False(tutorial.IsCheckNextNoShow());
        f.Tap(tutorial.okBtn!);
        f.Host.RunSeconds(1.5);

        Assert.Equal(0, f.Prefs.GetInt(PreferenceKeys.TutorialDevice));
        Assert.Equal(nameof(Scenes.Game), f.Host.Loop.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(PlayMode.Online)]
    [InlineData(PlayMode.Private)]
    public void Online_modes_without_a_network_only_say_so(PlayMode mode)
    {
        var store = new MemorySaveStore();
        store.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.SelectedMode, mode);
        using var f = new LobbyFixture(store, network: false);

        f.Tap(f.Lobby.playBtn!);

        Assert.True(DialogManager.Instance!.IsShowing());
        Assert.False(f.Lobby.onlineProcess!.tutorialPanel!.IsActive());
        Assert.False(f.Lobby.privateProcess!.tutorialPanel!.IsActive());
    }

    [Theory]
    [InlineData(PlayMode.Online)]
    [InlineData(PlayMode.Private)]
    public void Online_modes_with_a_network_show_their_rules_then_random_matching_or_the_room_set_up(PlayMode mode)
    {
        var store = new MemorySaveStore();
        store.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.SelectedMode, mode);
        using var f = new LobbyFixture(store);
        f.Tap(f.Lobby.playBtn!);
        var tutorial = mode == PlayMode.Online ? f.Lobby.onlineProcess!.tutorialPanel! : f.Lobby.privateProcess!.tutorialPanel!;
        Assert.True(tutorial.IsActive());
        Assert.False(DialogManager.Instance!.IsShowing());

        f.Tap(tutorial.okBtn!);

        Assert.False(tutorial.IsActive());
        Assert.Equal(1, f.Prefs.GetInt(mode == PlayMode.Online ? PreferenceKeys.TutorialOnline : PreferenceKeys.TutorialPrivate));
        Assert.False(DialogManager.Instance!.IsShowing());
        Assert.Equal(mode == PlayMode.Online, MatchingManager.Instance!.panel!.IsActive());
        Assert.Equal(mode == PlayMode.Online, MatchingManager.Instance.IsBusy);
        Assert.Equal(mode == PlayMode.Private, f.Lobby.privateProcess!.roomSettingPanel!.IsActive());
    }

    [Fact]
    public void The_device_panel_starts_from_the_default_count_and_reports_the_choice()
    {
        using var f = new LobbyFixture();
        ChooseDevice(f);
        f.Tap(f.Lobby.playerNumBtn!);
        var panel = f.Lobby.playModeDevice!;
        var select = panel.playerNumSelect!;
        Assert.True(panel.IsActive());
        Assert.Equal(4, select.GetPlayerNum());

        f.Tap(select.numBtnPartsArr.First(c => c.num == 6).disableBtn!);
        Assert.Equal(6, select.GetPlayerNum());
        Assert.Single(select.numBtnPartsArr, c => c.ableBtn!.Node.ActiveSelf);

        f.Tap(select.okBtn!);
        // The very first start shows the device rules; the flag is already stored.
        Assert.True(panel.rulePanel!.IsActive());
        Assert.Equal(1, f.Prefs.GetInt(PreferenceKeys.TutorialDevice));
        Assert.Equal(nameof(Scenes.Lobby), f.Host.Loop.Scenes.ActiveScene!.Name);

        f.Tap(panel.rulePanel!.closeBtn!);
        f.Host.RunSeconds(1.5);
        Assert.Equal(nameof(Scenes.Game), f.Host.Loop.Scenes.ActiveScene!.Name);
        Assert.Equal(6, MainManager.sceneData!.roomInfo.playerNum);
        Assert.Equal(6, MainManager.sceneData.roomPlayerList.Count);
    }

    [Fact]
    public void Closing_the_device_panel_starts_nothing_and_reopening_resets_the_count()
    {
        using var f = new LobbyFixture();
        ChooseDevice(f);
        f.Tap(f.Lobby.playerNumBtn!);
        var panel = f.Lobby.playModeDevice!;
        f.Tap(panel.playerNumSelect!.numBtnPartsArr[0].disableBtn!);

        f.Tap(panel.playerNumSelect!.closeBtn!);
        f.Host.RunSeconds(1);
        Assert.False(panel.IsActive());
        Assert.Equal(nameof(Scenes.Lobby), f.Host.Loop.Scenes.ActiveScene!.Name);

        f.Tap(f.Lobby.playerNumBtn!);
        Assert.Equal(4, panel.playerNumSelect!.GetPlayerNum());
    }
}

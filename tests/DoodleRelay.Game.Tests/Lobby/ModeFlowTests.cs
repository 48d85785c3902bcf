/*
 * Follows each play mode from the lobby's Play button to where it leads: the rules panel, then the
 * device game, random matching or the room set-up. It also covers the device panel's player count,
 * pace and topics, and how these survive a restart. Saved choices go to the save store, while the
 * flags for rules already seen go to the preferences, so the restart tests pass both on to the
 * second fixture. A game's start is judged by the active scene and by the data left in
 * MainManager.sceneData.
 */
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Lobby.Matching;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;

namespace DoodleRelay.Game.Tests.Lobby;

public sealed class ModeFlowTests
{
    /// <summary>
    /// Picks device play as a player would, then hides the mode panel, which stays open after a
    /// choice and would cover the lobby's buttons.
    /// </summary>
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
            // The tick is on when the panel opens, so pressing OK straight away already means not
            // showing the rules again.
            Assert.True(tutorial.IsCheckNextNoShow());

            f.Tap(tutorial.okBtn!);
            // One and a half seconds cover the change of scene from the lobby to the game.
            f.Host.RunSeconds(1.5);

            Assert.Equal(1, prefs.GetInt(PreferenceKeys.TutorialDevice));
            Assert.Equal(nameof(Scenes.Game), f.Host.Loop.Scenes.ActiveScene!.Name);
            Assert.Equal(PlayMode.Device, MainManager.sceneData!.roomInfo.playMode);
            Assert.Equal(GameConst.Instance!.DevicePlayerDefaultNum, MainManager.sceneData.roomInfo.playerNum);
        }

        // The mode comes back from the save store and the seen rules from the preferences; without
        // either one, Play would not lead straight to the device game.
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

        // Closing comes first, to show that it neither starts the game nor prevents a later Play
        // from offering the rules again.
        f.Tap(tutorial.closeBtn!);
        f.Host.RunSeconds(1);
        Assert.False(tutorial.IsActive());
        Assert.Equal(nameof(Scenes.Lobby), f.Host.Loop.Scenes.ActiveScene!.Name);

        f.Host.RunSeconds(0.4);
        f.Tap(f.Lobby.playBtn!);
        // The tick starts on, so one tap takes it off.
        f.Tap(tutorial.checkBtn!);
        Assert.False(tutorial.IsCheckNextNoShow());
        f.Tap(tutorial.okBtn!);
        f.Host.RunSeconds(1.5);

        // GetInt gives 0 for a key that was never written, which here means that the rules will be
        // shown next time.
        Assert.Equal(0, f.Prefs.GetInt(PreferenceKeys.TutorialDevice));
        Assert.Equal(nameof(Scenes.Game), f.Host.Loop.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(PlayMode.Online)]
    [InlineData(PlayMode.Private)]
    public void Online_modes_without_a_network_only_say_so(PlayMode mode)
    {
        var store = new MemorySaveStore();
        // The mode is seeded before the boot, which spares the test the way through the mode
        // panel.
        store.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.SelectedMode, mode);
        using var f = new LobbyFixture(store, network: false);

        f.Tap(f.Lobby.playBtn!);

        // The missing network is reported before the rules, so neither rules panel may open behind
        // the dialog.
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
        // Each mode keeps its own flag, so having seen the online rules does not hide the private
        // ones.
        Assert.Equal(1, f.Prefs.GetInt(mode == PlayMode.Online ? PreferenceKeys.TutorialOnline : PreferenceKeys.TutorialPrivate));
        Assert.False(DialogManager.Instance!.IsShowing());
        // The two modes part here: Online opens the matching panel and is busy at once, while
        // Private only opens the room settings and starts no matching yet.
        Assert.Equal(mode == PlayMode.Online, MatchingManager.Instance!.panel!.IsActive());
        Assert.Equal(mode == PlayMode.Online, MatchingManager.Instance.IsBusy);
        Assert.Equal(mode == PlayMode.Private, f.Lobby.privateProcess!.roomSettingPanel!.IsActive());
    }

    [Fact]
    public void Ok_in_the_device_panel_goes_back_to_the_lobby_showing_the_count_and_play_starts_that_game()
    {
        using var f = new LobbyFixture();
        ChooseDevice(f);
        var caption = f.Lobby.playerNumText!;
        // Nothing has been saved yet, so the caption and the panel both start from the default of
        // four.
        Assert.Equal("4 players", caption.Text);
        f.Tap(f.Lobby.playerNumBtn!);
        var panel = f.Lobby.playModeDevice!;
        var select = panel.playerNumSelect!;
        Assert.True(panel.IsActive());
        Assert.Equal(4, select.GetPlayerNum());

        // Each number has two buttons, and the disable button is the one to tap while that number
        // is not chosen. After the tap exactly one number may show its able button.
        f.Tap(select.numBtnPartsArr.First(c => c.num == 6).disableBtn!);
        Assert.Equal(6, select.GetPlayerNum());
        Assert.Single(select.numBtnPartsArr, c => c.ableBtn!.Node.ActiveSelf);

        // OK in this panel confirms the count and returns to the lobby; the game starts only from
        // Play.
        f.Tap(select.okBtn!);
        f.Host.RunSeconds(1.5);
        Assert.False(panel.IsActive());
        Assert.Equal(nameof(Scenes.Lobby), f.Host.Loop.Scenes.ActiveScene!.Name);
        Assert.Equal("6 players", caption.Text);

        f.Host.RunSeconds(0.4);
        f.Tap(f.Lobby.playBtn!);
        // The first device game shows the rules before it starts.
        f.Tap(f.Lobby.deviceProcess!.tutorialPanel!.okBtn!);
        f.Host.RunSeconds(1.5);
        Assert.Equal(nameof(Scenes.Game), f.Host.Loop.Scenes.ActiveScene!.Name);
        Assert.Equal(6, MainManager.sceneData!.roomInfo.playerNum);
        // The player list has to match the count as well, since the game's turns need an entry for
        // each of the six.
        Assert.Equal(6, MainManager.sceneData.roomPlayerList.Count);
    }

    [Fact]
    public void The_confirmed_count_is_kept_across_launches()
    {
        var store = new MemorySaveStore();
        // A stored 1 marks the device rules as seen, so Play goes to the game without the panel in
        // between.
        var prefs = new MemoryPreferenceStore { Values = { [PreferenceKeys.TutorialDevice] = 1 } };
        using (var f = new LobbyFixture(store, prefs))
        {
            ChooseDevice(f);
            f.Tap(f.Lobby.playerNumBtn!);
            var select = f.Lobby.playModeDevice!.playerNumSelect!;
            f.Tap(select.numBtnPartsArr.First(c => c.num == 3).disableBtn!);
            f.Tap(select.okBtn!);
        }

        using var again = new LobbyFixture(store, prefs);
        // The count is read during the boot: the caption shows it before the device panel has been
        // opened.
        Assert.Equal("3 players", again.Lobby.playerNumText!.Text);
        again.Tap(again.Lobby.playerNumBtn!);
        Assert.Equal(3, again.Lobby.playModeDevice!.playerNumSelect!.GetPlayerNum());
        again.Lobby.playModeDevice.Hide();
        again.Host.RunSeconds(0.4);
        again.Tap(again.Lobby.playBtn!);
        again.Host.RunSeconds(1.5);
        Assert.Equal(nameof(Scenes.Game), again.Host.Loop.Scenes.ActiveScene!.Name);
        Assert.Equal(3, MainManager.sceneData!.roomInfo.playerNum);
    }

    [Fact]
    public void The_device_panels_pace_and_topics_play_in_the_device_game_and_are_kept_across_launches()
    {
        var store = new MemorySaveStore();
        var prefs = new MemoryPreferenceStore { Values = { [PreferenceKeys.TutorialDevice] = 1 } };
        using (var f = new LobbyFixture(store, prefs))
        {
            ChooseDevice(f);
            f.Tap(f.Lobby.playerNumBtn!);
            var picker = f.Lobby.playModeDevice!.hostOptions!;
            f.Tap(picker.paceChips[(int)GamePace.Normal].button);
            f.Tap(picker.topicsBtn!);
            var topics = picker.topicsPanel!;
            Assert.True(topics.IsActive());
            // The other categories are tapped once each and animals last, and the summary below
            // must then name animals alone.
            foreach (var (id, chip) in topics.categoryChips.Where(c => c.Id != "animals"))
            {
                f.Tap(chip.button);
            }
            f.Tap(topics.categoryChips.Single(c => c.Id == "animals").Chip.button);
            // Four lines go in and two topics come out: the spaces around the first are trimmed,
            // the empty line is dropped and the second my cat counts as a duplicate.
            topics.ownTopicsField!.Text = "  my cat \n\nmy cat\nthe neighbour's hen";
            f.Tap(topics.okBtn!);
            Assert.Equal("Topic 20 s, each turn 60 s", picker.paceTimes!.Text);
            Assert.Equal("Topics: Animals + 2 of mine", picker.topicsSummary!.Text);
            f.Tap(f.Lobby.playModeDevice.playerNumSelect!.okBtn!);
        }

        using var again = new LobbyFixture(store, prefs);
        again.Tap(again.Lobby.playerNumBtn!);
        // The summary is rebuilt from the saved options here, as nothing has been chosen in this
        // launch.
        Assert.Equal("Topics: Animals + 2 of mine", again.Lobby.playModeDevice!.hostOptions!.topicsSummary!.Text);
        again.Lobby.playModeDevice.Hide();
        again.Host.RunSeconds(0.4);
        again.Tap(again.Lobby.playBtn!);
        again.Host.RunSeconds(1.5);
        var options = MainManager.sceneData!.roomInfo.GetOptions();
        // Assert.Single both checks that one category is left and returns it for the comparison.
        Assert.Equal((GamePace.Normal, "animals"), (options.pace, Assert.Single(options.topicCategories)));
        Assert.Equal(["my cat", "the neighbour's hen"], options.ownTopics);
        var topic = MainManager.sceneData.gameData.noteList[0];
        // The first topic may come from either source, so both are accepted: an empty id marks one
        // of the player's own topics, any other id must belong to the animals category.
        Assert.True(topic.topicId.Length == 0 ? options.ownTopics.Contains(topic.topic) : MasterManager.Instance!.GetTopic(topic.topicId).categoryId == "animals", topic.topic);
    }

    /// <summary>
    /// Each row writes one bad value and names the part of the log line it must cause. The numbers
    /// 42 and 1 can be read but are not offered, while the text and the fraction 6.5 cannot be read
    /// as a count.
    /// </summary>
    public static TheoryData<Action<MemorySaveStore>, string> UnusableCounts() => new()
    {
        { s => s.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.DevicePlayerNum, 42), "is 42, which is not offered" },
        { s => s.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.DevicePlayerNum, 1), "is 1, which is not offered" },
        { s => s.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.DevicePlayerNum, "six"), "cannot be read" },
        { s => s.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.DevicePlayerNum, 6.5f), "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(UnusableCounts))]
    public void A_saved_count_out_of_range_or_unreadable_falls_back_to_the_default_with_a_log_line(Action<MemorySaveStore> save, string logged)
    {
        var store = new MemorySaveStore();
        store.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.SelectedMode, PlayMode.Device);
        // The bad value goes in before the fixture is built, because the count is loaded, checked
        // and logged during the boot.
        save(store);
        using var f = new LobbyFixture(store);

        Assert.Equal("4 players", f.Lobby.playerNumText!.Text);
        Assert.Equal(4, f.Lobby.playModeDevice!.PlayerNum);
        // Exactly one warning may name both the key and the reason, so a fallback that is silent
        // or logged twice fails.
        Assert.Single(f.Host.Log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning
            && e.Message.Contains(SimpleKeys.DevicePlayerNum, StringComparison.Ordinal) && e.Message.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_device_panel_starts_nothing_and_forgets_the_unconfirmed_choice()
    {
        using var f = new LobbyFixture();
        ChooseDevice(f);
        f.Tap(f.Lobby.playerNumBtn!);
        var panel = f.Lobby.playModeDevice!;
        // A number is tapped but not confirmed, which changes the panel's selection and nothing
        // outside it.
        f.Tap(panel.playerNumSelect!.numBtnPartsArr[0].disableBtn!);

        f.Tap(panel.playerNumSelect!.closeBtn!);
        f.Host.RunSeconds(1);
        Assert.False(panel.IsActive());
        Assert.Equal(nameof(Scenes.Lobby), f.Host.Loop.Scenes.ActiveScene!.Name);
        Assert.Equal("4 players", f.Lobby.playerNumText!.Text);
        // The key must be absent altogether: writing even the default of four on closing would
        // fail here.
        Assert.False(f.Store.HasKey(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.DevicePlayerNum));

        f.Tap(f.Lobby.playerNumBtn!);
        // Opening the panel again starts from the confirmed count, so the abandoned choice is not
        // offered as if it had been kept.
        Assert.Equal(4, panel.playerNumSelect!.GetPlayerNum());
    }
}

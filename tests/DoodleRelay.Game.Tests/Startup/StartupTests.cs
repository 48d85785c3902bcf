/*
 * Plays whole launches of the app from the splash scene and checks where they lead: the tutorial
 * on the first launch, the lobby on later ones. A save store shared by two AppBoot.Launch calls
 * carries the state from one launch to the next, and disposing the first host acts as quitting.
 * Times given to RunSeconds pick moments before, during and after the splash hands over. A
 * separate class checks how attribution reacts to window focus.
 */
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Services;
using DoodleRelay.Game.Startup;

namespace DoodleRelay.Game.Tests.Startup;

public sealed class StartupTests
{
    private readonly MemorySaveStore store = new();

    [Fact]
    public void First_launch_grants_the_default_categories_counts_one_play_and_opens_the_tutorial_behind_the_curtain()
    {
        using var host = AppBoot.Launch(store);
        host.Step(3);

        Assert.True(InitManager.Instance!.endReactive.Value);
        var defaults = MasterManager.Instance!.GetCategoryList().Where(c => c.gettingType == TopicCategoryGettingType.Default).Select(c => c.id);
        // The lists are compared in sequence, so the categories must be granted in the order of
        // the master list as well as being complete.
        Assert.Equal(defaults, DataManager.Instance!.GetCategoryList().Select(c => c.categoryId));
        Assert.Equal(1, SaveManager.Instance!.LoadSimple(SimpleKeys.PlayCountForLevel, 0));
        Assert.Equal(nameof(Scenes.Splash), host.Loop.Scenes.ActiveScene!.Name);

        host.RunSeconds(2.8);
        Assert.True(SceneController.Instance!.IsCurtainShown);
        // The tutorial flag is already saved while the curtain is up, before Game is active; this
        // is what stops a second offer after an early quit.
        Assert.True(SaveManager.Instance!.LoadSimple(SimpleKeys.FirstTutorial, false));

        host.RunSeconds(1.2);
        Assert.Equal(nameof(Scenes.Game), host.Loop.Scenes.ActiveScene!.Name);
        Assert.False(SceneController.Instance!.IsCurtainShown);
        Assert.Equal(PlayMode.Tutorial, MainManager.sceneData!.roomInfo.playMode);
        Assert.Equal(["apple", "cat"], MainManager.sceneData.gameData.noteList.Select(n => n.topicId));
        Assert.True(SceneController.Instance.IsPreScene(Scenes.Splash));
    }

    [Fact]
    public void Second_launch_adds_nothing_and_goes_straight_to_the_lobby_without_the_curtain()
    {
        // Four seconds carry the first launch past the splash into the tutorial, so its flag,
        // categories and play count are all in the store.
        using (var first = AppBoot.Launch(store))
        {
            first.RunSeconds(4);
        }
        store.Writes.Clear();

        using var host = AppBoot.Launch(store);
        host.Step(3);
        Assert.True(SceneController.Instance!.IsFirstScene());
        var curtainSeen = false;
        // The curtain is sampled after every step, since one that came and went would be missed by
        // a single look at the end.
        for (var i = 0; i < 240; i++)
        {
            host.Step();
            curtainSeen |= SceneController.Instance!.IsCurtainShown;
        }

        Assert.False(curtainSeen);
        Assert.Equal(nameof(Scenes.Lobby), host.Loop.Scenes.ActiveScene!.Name);
        Assert.DoesNotContain(store.Writes, w => w.StartsWith("TopicCategory", StringComparison.Ordinal));
        // The count stays at the 1 from the first launch, so starting into the lobby does not
        // count as a play.
        Assert.Equal(1, SaveManager.Instance!.LoadSimple(SimpleKeys.PlayCountForLevel, 0));
        Assert.False(SceneController.Instance!.IsFirstScene());
        Assert.True(SceneController.Instance.IsPreScene(Scenes.Splash));
    }

    [Fact]
    public void Quitting_right_after_the_tutorial_starts_still_offers_it_only_once()
    {
        using (var first = AppBoot.Launch(store))
        {
            // The launch ends at the moment when the first-launch test finds the curtain up and
            // the flag saved.
            first.RunSeconds(2.8);
        }

        using var host = AppBoot.Launch(store);
        host.RunSeconds(3.5);

        Assert.Equal(nameof(Scenes.Lobby), host.Loop.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Leaving_the_splash_early_cancels_its_timers()
    {
        using var host = AppBoot.Launch(store);
        host.Step(3);
        SceneController.Instance!.ChangeScene(Scenes.Lobby);
        // Four seconds is longer than the splash takes to hand over, so a timer left running would
        // have opened the tutorial and set the flag.
        host.RunSeconds(4);

        Assert.Equal(nameof(Scenes.Lobby), host.Loop.Scenes.ActiveScene!.Name);
        Assert.False(SaveManager.Instance!.LoadSimple(SimpleKeys.FirstTutorial, false));
    }
}

public sealed class FocusTests
{
    [Fact]
    public void Regaining_window_focus_reconnects_attribution_and_losing_it_does_not()
    {
        using var host = AppBoot.Launch(new MemorySaveStore(), configure: s => s.Values[AttributionService.KeySetting] = "test-attribution-key");
        host.Step(5);
        var attribution = AttributionService.Instance!;
        Assert.Equal(1, attribution.ConnectCount);
        var before = attribution.ConnectCount;

        host.Loop.NotifyFocus(false);
        host.Step(2);
        Assert.Equal(before, attribution.ConnectCount);

        host.Loop.NotifyFocus(true);
        host.Step(2);
        // The launch itself connects once, losing focus leaves the count at 1, and regaining it
        // gives 2.
        Assert.Equal(before + 1, attribution.ConnectCount);
    }
}

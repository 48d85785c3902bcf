/*
 * Follows the curtain of SceneController through its cover, change and open phases in a headless
 * launch that starts at the Lobby. The tests advance time in slices and look at the callbacks,
 * IsCurtainShown and the active scene between them, so the slice lengths depend on how long the
 * curtain animation takes.
 */
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.SceneFlow;

namespace DoodleRelay.Game.Tests.Startup;

public sealed class SceneControllerTests
{
    private readonly MemorySaveStore store = new();

    [Fact]
    public void A_covered_change_runs_the_callback_once_before_the_new_scene_loads_and_waits_for_it_to_open()
    {
        using var host = AppBoot.Launch(store, nameof(Scenes.Lobby));
        host.Step(2);
        var scenes = SceneController.Instance!;
        var seenIn = new List<string>();
        DoodleRelay.Game.GameFlow.MainManager.sceneData = DoodleRelay.Game.GameFlow.Setup.GameDataFactory.MakeTutorialData();

        // The callback records the active scene at the moment it runs; seeing Lobby proves that
        // Game had not yet replaced it.
        scenes.ChangeSceneWithAnime(Scenes.Game, () => seenIn.Add(host.Loop.Scenes.ActiveScene!.Name));
        host.RunSeconds(0.2);
        // After 0.2 seconds the curtain is visible but does not cover fully, so the callback must
        // still be waiting; by 0.5 seconds it has run.
        Assert.Empty(seenIn);
        Assert.True(scenes.IsCurtainShown);

        host.RunSeconds(0.3);
        Assert.Equal([nameof(Scenes.Lobby)], seenIn);
        host.RunSeconds(1);

        Assert.Equal([nameof(Scenes.Lobby)], seenIn);
        Assert.Equal(nameof(Scenes.Game), host.Loop.Scenes.ActiveScene!.Name);
        Assert.False(scenes.IsCurtainShown);
        Assert.True(scenes.IsPreScene(Scenes.Lobby));
    }

    [Fact]
    public void Opening_a_hidden_curtain_shows_nothing_and_calls_nothing()
    {
        using var host = AppBoot.Launch(store, nameof(Scenes.Lobby));
        host.Step(2);
        var scenes = SceneController.Instance!;
        var opened = 0;

        // With no curtain to open, the callback is dropped rather than run at once or kept for
        // later.
        scenes.OpenScene(() => opened++);
        host.RunSeconds(1);

        Assert.Equal(0, opened);
        Assert.False(scenes.IsCurtainShown);
    }

    [Fact]
    public void The_curtain_can_cover_without_a_change_and_the_open_callback_runs_when_it_is_gone()
    {
        using var host = AppBoot.Launch(store, nameof(Scenes.Lobby));
        host.Step(2);
        var scenes = SceneController.Instance!;
        var log = new List<string>();

        scenes.PlayChangeAnime(() => log.Add("covered"));
        // This wait lets the curtain finish covering, so "covered" is logged before the opening
        // starts.
        host.RunSeconds(0.5);
        scenes.OpenScene(() => log.Add("opened"));
        host.RunSeconds(0.6);

        Assert.Equal(["covered", "opened"], log);
        Assert.False(scenes.IsCurtainShown);
        Assert.True(scenes.IsActiveScene(Scenes.Lobby));
    }
}

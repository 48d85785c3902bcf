/*
 * Exercises the scene manager through a test host: registering builders, loading singly or
 * additively, unloading, and reading the operation that each request returns. LoadScene and
 * UnloadScene on the manager only queue work, which the next step carries out, while LoadNow and
 * UnloadNow act at once. A builder must be registered under a name before that name can be loaded.
 * Ticker and Hook are components that record or trigger things from inside the scenes.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.TestSupport;
using R3;

namespace DoodleRelay.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Counts frames and notes its destruction, so a test can tell whether its scene ran and
    /// whether it was torn down.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Updates { get; private set; }

        public bool Destroyed { get; private set; }

        protected override void Update() => Updates++;

        protected override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void A_single_load_waits_for_the_next_tick_and_keeps_only_the_persistent_scene()
    {
        using var host = new TestHost();
        Ticker lobbyTicker = null!, keeper = null!, gameTicker = null!;
        host.Loop.Scenes.Register("Game", s => gameTicker = s.CreateRoot("Board").AddComponent<Ticker>());
        host.Loop.Scenes.Register("Overlay", s => s.CreateRoot("Toast"));
        var lobby = host.LoadScene("Lobby", s =>
        {
            lobbyTicker = s.CreateRoot("Menu").AddComponent<Ticker>();
            var music = s.CreateRoot("Music");
            keeper = music.AddComponent<Ticker>();
            // Takes Music out of Lobby's fate: its ticker must outlive the single load below.
            host.Loop.Scenes.DontDestroyOnLoad(music);
        });
        host.Loop.Scenes.LoadNow("Overlay", LoadSceneMode.Additive);
        var loaded = new List<string>();
        var unloaded = new List<string>();
        // Subscribed after the setup loads, so the lists hold only what the Game load causes.
        host.Loop.Scenes.SceneLoaded.Subscribe(s => loaded.Add(s.Name));
        host.Loop.Scenes.SceneUnloaded.Subscribe(s => unloaded.Add(s.Name));

        var op = host.Loop.Scenes.LoadScene("Game");
        // Until a step runs, the request changes nothing: the old scene stays active and Game is
        // not there yet.
        Assert.False(op.IsDone);
        Assert.Same(lobby, host.Loop.Scenes.ActiveScene);
        Assert.Null(host.Loop.Scenes.GetLoaded("Game"));

        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal("Game", op.Scene?.Name);
        Assert.Same(op.Scene, host.Loop.Scenes.ActiveScene);
        Assert.Equal([SceneManager.PersistentSceneName, "Game"], host.Loop.Scenes.LoadedScenes.Select(s => s.Name));
        // A single load also drops scenes that were loaded additively, here Overlay, and not just
        // the active one.
        Assert.Equal(["Lobby", "Overlay"], unloaded);
        Assert.Equal(["Game"], loaded);
        Assert.True(lobbyTicker.Destroyed);
        Assert.False(lobby.IsLoaded);
        Assert.False(keeper.Destroyed);
        // The new scene and the kept object both run in the frame of the load.
        Assert.Equal(1, gameTicker.Updates);
        Assert.Equal(1, keeper.Updates);
    }

    [Fact]
    public void Additive_scenes_load_and_unload_beside_the_active_one()
    {
        using var host = new TestHost();
        host.Loop.Scenes.Register("Chat", s => s.CreateRoot("Panel").AddComponent<Ticker>());
        var table = host.LoadScene("Table", s => s.CreateRoot("Board"));

        var load = host.Loop.Scenes.LoadScene("Chat", LoadSceneMode.Additive);
        host.Step();
        var chat = load.Scene!;
        Assert.True(chat.IsLoaded);
        Assert.True(table.IsLoaded);
        // An additive load leaves the active scene as it was.
        Assert.Same(table, host.Loop.Scenes.ActiveScene);
        // Looked up before the unload, while the scene still holds it, so its destruction can be
        // checked afterwards.
        var panel = chat.Root.Find("Panel")!;

        var unload = host.Loop.Scenes.UnloadScene("Chat");
        Scene? reported = null;
        unload.Completed.Subscribe(s => reported = s);
        Assert.False(unload.IsDone);
        host.Step();

        // The unload operation reports the scene it removed, even though that scene is no longer
        // loaded.
        Assert.Same(chat, reported);
        Assert.False(chat.IsLoaded);
        Assert.True(panel.IsDestroyed);
        // Nothing was passed to DontDestroyOnLoad here, and the list shows no persistent scene.
        Assert.Equal([table], host.Loop.Scenes.LoadedScenes);
        Assert.Same(table, host.Loop.Scenes.ActiveScene);
    }

    [Fact]
    public void Completed_reports_to_subscribers_before_and_after_the_operation_ends()
    {
        using var host = new TestHost();
        host.Loop.Scenes.Register("Results", _ => { });
        host.LoadScene("Game", _ => { });
        var early = new List<string?>();
        var late = new List<string?>();

        var op = host.Loop.Scenes.LoadScene("Results");
        op.Completed.Subscribe(s => early.Add(s?.Name));
        // The load finishes in the first step; the second would reveal a repeated report to the
        // early subscriber.
        host.Step(2);
        op.Completed.Subscribe(s => late.Add(s?.Name));

        Assert.Equal(["Results"], early);
        // Subscribing after the end still delivers the result, so callers need not hurry to
        // subscribe.
        Assert.Equal(["Results"], late);
    }

    [Fact]
    public void Unloading_the_active_scene_falls_back_to_another_loaded_scene()
    {
        using var host = new TestHost();
        host.Loop.Scenes.Register("Second", _ => { });
        var first = host.LoadScene("First", _ => { });
        var second = host.Loop.Scenes.LoadNow("Second", LoadSceneMode.Additive)!;
        // First is still active at this point, because Second was loaded additively.
        host.Loop.Scenes.UnloadNow(first);

        Assert.Same(second, host.Loop.Scenes.ActiveScene);
    }

    /// <summary>
    /// A bad name does not throw. The operation still completes, with a null scene, so code waiting
    /// on it is not left hanging, and exactly one error is logged.
    /// </summary>
    [Theory]
    [InlineData("load", "Scene Nowhere is not registered")]
    [InlineData("unload", "Cannot unload scene Nowhere: it is not loaded")]
    public void Unknown_scenes_log_an_error_and_complete_empty(string what, string error)
    {
        using var host = new TestHost();
        var table = host.LoadScene("Table", _ => { });

        var op = what == "load" ? host.Loop.Scenes.LoadScene("Nowhere") : host.Loop.Scenes.UnloadScene("Nowhere");
        host.Step();

        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.Equal([error], host.Log.Errors);
        Assert.Same(table, host.Loop.Scenes.ActiveScene);
        Assert.True(table.IsLoaded);
    }

    [Fact]
    public void A_load_requested_during_a_frame_happens_at_the_start_of_the_next()
    {
        using var host = new TestHost();
        host.Loop.Scenes.Register("Next", s => s.CreateRoot("Arrived"));
        // Limits the hook to one request, however many frames it runs.
        var requested = false;
        host.LoadScene("First", s => s.CreateRoot("Trigger").AddComponent(new Hook(c =>
        {
            if (!requested)
            {
                requested = true;
                c.Loop.Scenes.LoadScene("Next");
            }
        })));

        host.Step();
        // The request was made during this step's update, after the point where loads are carried
        // out, so First is still current.
        Assert.Equal("First", host.Scene.Name);
        host.Step();
        Assert.Equal("Next", host.Scene.Name);
    }

    /// <summary>
    /// Passes itself to the delegate so that a lambda can reach the loop from within Update.
    /// </summary>
    private sealed class Hook(Action<Component> update) : Component
    {
        protected override void Update() => update(this);
    }
}

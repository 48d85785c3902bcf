/*
 * Checks how Singleton<T> finds, initialises and reports the one instance of a component type. A
 * test builds a TestHost, fills a scene through LoadScene and compares the static Instance with
 * the component captured while the scene was built. Because Instance is static, what it returns
 * depends on the current host, so the hosts are disposed through using. Scoreboard, Lobby and
 * Roster count their Init calls, which turns a repeated initialisation into a wrong number.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Engine.Tests;

public class SingletonTests
{
    private sealed class Scoreboard : Singleton<Scoreboard>
    {
        public int Inits { get; private set; }

        /// <summary>
        /// Counts calls instead of setting a flag, so a second Init shows as 2.
        /// </summary>
        public override void Init() => Inits++;
    }

    private sealed class Jukebox : Singleton<Jukebox>
    {
    }

    [Fact]
    public void Instance_finds_the_object_and_initialises_it_once()
    {
        using var host = new TestHost();
        Scoreboard board = null!;
        host.LoadScene("S", s => board = s.CreateRoot("Board").AddComponent<Scoreboard>());

        Assert.Same(board, Scoreboard.Instance);
        Assert.Same(board, Scoreboard.Instance);
        // Two reads of Instance came before; these explicit calls must still leave Inits at 1.
        board.InitIfNeeded();
        board.InitIfNeeded();

        Assert.True(board.IsInitialized);
        Assert.Equal(1, board.Inits);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_missing_singleton_logs_an_error_and_returns_null()
    {
        using var host = new TestHost();
        host.LoadScene("S", s => s.CreateRoot("Empty"));

        Assert.False(Jukebox.HasInstance);
        // HasInstance must answer without logging, so this check has to stand before the Instance
        // read that does log.
        Assert.Empty(host.Log.Errors);
        Assert.Null(Jukebox.Instance);
        Assert.Contains("Jukebox is nothing", host.Log.Errors);
    }

    [Fact]
    public void An_inactive_object_does_not_count_as_the_instance()
    {
        using var host = new TestHost();
        host.LoadScene("S", s =>
        {
            var node = s.CreateRoot("Off");
            // Switched off before the component is added, so Jukebox never sits on an active node.
            node.SetActive(false);
            node.AddComponent<Jukebox>();
        });

        Assert.Null(Jukebox.Instance);
        Assert.True(host.Log.Contains("Jukebox is nothing", LogLevel.Error));
    }

    [Fact]
    public void A_second_object_logs_a_duplicate_and_the_first_stays_the_instance()
    {
        using var host = new TestHost();
        Scoreboard first = null!, second = null!;
        host.LoadScene("S", s =>
        {
            first = s.CreateRoot("First").AddComponent<Scoreboard>();
            second = s.CreateRoot("Second").AddComponent<Scoreboard>();
        });

        // Instance has not been read yet, so the duplicate must be reported while the scene loads.
        Assert.Equal(["Scoreboard is duplicated"], host.Log.Errors);
        Assert.Same(first, Scoreboard.Instance);
        Assert.Equal(0, second.Inits);
    }

    [Fact]
    public void Instance_is_found_again_after_its_scene_is_replaced()
    {
        using var host = new TestHost();
        Scoreboard before = null!, after = null!;
        host.Loop.Scenes.Register("Next", s => after = s.CreateRoot("Board").AddComponent<Scoreboard>());
        host.LoadScene("First", s => before = s.CreateRoot("Board").AddComponent<Scoreboard>());
        // Forces a lookup in the first scene; a result kept from it would fail the checks after
        // the change.
        Assert.Same(before, Scoreboard.Instance);

        host.Loop.Scenes.LoadScene("Next");
        host.Step();

        Assert.NotSame(before, after);
        Assert.Same(after, Scoreboard.Instance);
        Assert.Equal(1, after.Inits);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Instance_follows_the_current_loop_to_a_new_host()
    {
        Scoreboard old;
        // The block disposes the first host before the second is made, while old stays referenced
        // for the comparison.
        using (var first = new TestHost())
        {
            first.LoadScene("S", s => s.CreateRoot("Board").AddComponent<Scoreboard>());
            old = Scoreboard.Instance!;
        }

        using var host = new TestHost();
        Scoreboard fresh = null!;
        host.LoadScene("S", s => fresh = s.CreateRoot("Board").AddComponent<Scoreboard>());

        Assert.NotSame(old, fresh);
        Assert.Same(fresh, Scoreboard.Instance);
    }

    /// <summary>
    /// Lobby and Roster read each other in Init, which forms a cycle. It ends only if an instance
    /// counts as initialised before its Init has finished. Otherwise, starting from Lobby, the
    /// calls would run Lobby 1, Roster 1, Lobby 2, Roster 2, Lobby 3 and stop at the guard, giving
    /// (3, 2) and not (1, 1).
    /// </summary>
    private sealed class Lobby : Singleton<Lobby>
    {
        public int Inits { get; private set; }

        public override void Init()
        {
            Inits++;
            // Guard so a regression fails here instead of overflowing the stack.
            if (Inits < 3)
            {
                _ = Roster.Instance;
            }
        }
    }

    private sealed class Roster : Singleton<Roster>
    {
        public int Inits { get; private set; }

        public override void Init()
        {
            Inits++;
            if (Inits < 3)
            {
                _ = Lobby.Instance;
            }
        }
    }

    [Fact]
    public void Singletons_that_use_each_other_in_Init_are_initialised_once()
    {
        using var host = new TestHost();
        Lobby lobby = null!;
        Roster roster = null!;
        host.LoadScene("S", s =>
        {
            var services = s.CreateRoot("Services");
            lobby = services.AddComponent<Lobby>();
            roster = services.AddComponent<Roster>();
        });

        Assert.Same(lobby, Lobby.Instance);
        Assert.Same(roster, Roster.Instance);
        Assert.Equal((1, 1), (lobby.Inits, roster.Inits));
    }
}

/*
 * Records the order in which component hooks run as nodes are activated, switched off, destroyed
 * or unloaded. Probe writes each hook to a journal and can run an action from Update, so a test
 * can destroy, add or throw in the middle of a frame. Loading a scene wakes and enables its active
 * components; Start and Update wait for the first step. Awake and Start run once in a component's
 * life, while enable and disable can repeat.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Writes every hook into a shared journal, tagged with its name.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Each probe has its own list by default. Tests that need the order between probes pass
        /// one shared list, set in the initialiser so that Awake already writes to it.
        /// </summary>
        public List<string> Journal { get; set; } = [];

        public string Tag { get; set; } = "";

        public Action<Probe>? OnUpdate { get; set; }

        private void Write(string hook) => Journal.Add(Tag.Length == 0 ? hook : $"{Tag}.{hook}");

        protected override void Awake() => Write("awake");

        protected override void OnEnable() => Write("enable");

        protected override void Start() => Write("start");

        protected override void Update()
        {
            // Written before the action runs, so an Update that throws or destroys something still
            // leaves its entry.
            Write("update");
            OnUpdate?.Invoke(this);
        }

        protected override void OnDisable() => Write("disable");

        protected override void OnDestroy() => Write("destroy");
    }

    [Fact]
    public void Hooks_follow_activation_deactivation_and_destroy()
    {
        using var host = new TestHost();
        Node node = null!;
        Probe probe = null!;
        host.LoadScene("S", s =>
        {
            node = s.CreateRoot("A");
            probe = node.AddComponent<Probe>();
        });
        // Nothing wakes while the scene is still being built; all at once when it loads.
        Assert.Equal(["awake", "enable"], probe.Journal);

        host.Step();
        node.SetActive(false);
        host.Step(2);
        node.SetActive(true);
        host.Step();
        node.Destroy();
        host.Step(2);

        // Reactivation adds only enable and update, without a second awake or start. The idle
        // steps add nothing, and destroying an active node disables it first.
        Assert.Equal(["awake", "enable", "start", "update", "disable", "enable", "update", "disable", "destroy"], probe.Journal);
        Assert.True(probe.IsDestroyed);
        Assert.Equal(0, host.Loop.LiveComponentCount);
    }

    public static TheoryData<string> SwitchOffs => ["component disabled", "node inactive", "parent inactive"];

    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void Switched_off_components_skip_updates_until_switched_back_on(string how)
    {
        using var host = new TestHost();
        Node parent = null!, child = null!;
        Probe probe = null!;
        host.LoadScene("S", s =>
        {
            parent = s.CreateRoot("Parent");
            child = parent.CreateChild("Child");
            probe = child.AddComponent<Probe>();
        });
        // Three ways to switch off the same probe. They must give the same journal, including the
        // parent case, where the child's own active flag is not touched.
        void Switch(bool on)
        {
            switch (how)
            {
                case "component disabled":
                    probe.Enabled = on;
                    break;
                case "node inactive":
                    child.SetActive(on);
                    break;
                default:
                    parent.SetActive(on);
                    break;
            }
        }

        host.Step();
        Switch(false);
        Assert.False(probe.IsActiveAndEnabled);
        host.Step(3);
        Switch(true);
        host.Step();

        Assert.Equal(["awake", "enable", "start", "update", "disable", "enable", "update"], probe.Journal);
    }

    [Fact]
    public void A_node_that_starts_inactive_wakes_only_when_activated()
    {
        using var host = new TestHost();
        Node node = null!;
        Probe probe = null!;
        host.LoadScene("S", s =>
        {
            node = s.CreateRoot("Hidden");
            // Deactivated before the probe is added, so even Awake has to wait until the node is
            // first activated.
            node.SetActive(false);
            probe = node.AddComponent<Probe>();
        });
        host.Step(2);
        Assert.Empty(probe.Journal);

        node.SetActive(true);
        host.Step();
        Assert.Equal(["awake", "enable", "start", "update"], probe.Journal);
    }

    public static TheoryData<string> Endings => ["component destroyed", "node destroyed", "parent destroyed", "scene unloaded"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_a_component_runs_OnDestroy_and_disposes_its_subscriptions(string how)
    {
        using var host = new TestHost();
        // An empty scene to move to, so that the unloading case has somewhere to go.
        host.Loop.Scenes.Register("Other", _ => { });
        var ticks = new Subject<int>();
        var received = new List<int>();
        Node parent = null!, child = null!;
        Probe probe = null!;
        host.LoadScene("S", s =>
        {
            parent = s.CreateRoot("Parent");
            child = parent.CreateChild("Child");
            probe = child.AddComponent<Probe>();
        });
        // Ties the subscription to the probe's life. The first tick proves that it works; the
        // second, sent after the ending and one step, must not arrive.
        ticks.Subscribe(received.Add).AddTo(probe);
        ticks.OnNext(1);

        switch (how)
        {
            case "component destroyed":
                probe.Destroy();
                break;
            case "node destroyed":
                child.Destroy();
                break;
            case "parent destroyed":
                parent.Destroy();
                break;
            default:
                host.Loop.Scenes.LoadScene("Other");
                break;
        }
        host.Step();
        ticks.OnNext(2);

        Assert.Equal([1], received);
        // The ending comes before the first step, so there is no start or update; disable and
        // destroy still run.
        Assert.Equal(["awake", "enable", "disable", "destroy"], probe.Journal);
        Assert.Null(child.GetComponent<Probe>());
    }

    [Fact]
    public void AddTo_on_a_destroyed_component_disposes_at_once()
    {
        using var host = new TestHost();
        Probe probe = null!;
        host.LoadScene("S", s => probe = s.CreateRoot("A").AddComponent<Probe>());
        // No step follows, so the probe must count as destroyed as soon as Destroy returns. The
        // subscription is made first and then disposed by AddTo, before the tick.
        probe.Destroy();

        var ticks = new Subject<int>();
        var received = new List<int>();
        ticks.Subscribe(received.Add).AddTo(probe);
        ticks.OnNext(1);

        Assert.Empty(received);
    }

    [Fact]
    public void A_component_added_during_Update_wakes_at_once_and_starts_next_frame()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        Node node = null!;
        host.LoadScene("S", s =>
        {
            node = s.CreateRoot("A");
            node.AddComponent(new Probe
            {
                Journal = journal,
                Tag = "spawner",
                OnUpdate = p =>
                {
                    if (p.Loop.FrameCount == 1)
                    {
                        // Awake and enable run inside AddComponent, within the spawner's Update,
                        // but the new probe gets no update in frame 1.
                        p.Node.AddComponent(new Probe { Journal = journal, Tag = "late" });
                    }
                },
            });
        });
        host.Step();
        journal.Add("-- frame 2");
        host.Step();

        // In frame 2 the spawner updates before late starts, so Start runs just before a
        // component's own first Update rather than in a separate pass ahead of all updates.
        Assert.Equal(
            ["spawner.awake", "spawner.enable", "spawner.start", "spawner.update", "late.awake", "late.enable",
             "-- frame 2", "spawner.update", "late.start", "late.update"],
            journal);
    }

    [Fact]
    public void A_component_switched_off_earlier_in_the_frame_does_not_update_that_frame()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        Probe victim = null!;
        host.LoadScene("S", s =>
        {
            var node = s.CreateRoot("A");
            node.AddComponent(new Probe
            {
                Journal = journal,
                Tag = "killer",
                OnUpdate = p =>
                {
                    if (p.Loop.FrameCount == 2)
                    {
                        // The killer was added first and updates first, so in frame 2 the victim
                        // is gone before its turn and keeps only its update from frame 1. The
                        // lambda reads the variable when it runs, by which time it has been
                        // assigned.
                        victim.Destroy();
                    }
                },
            });
            victim = node.AddComponent(new Probe { Journal = journal, Tag = "victim" });
        });
        host.Step(3);

        Assert.Equal(1, journal.Count(h => h == "victim.update"));
        Assert.Equal(3, journal.Count(h => h == "killer.update"));
    }

    [Fact]
    public void A_throwing_Update_is_logged_and_the_others_keep_running()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        host.LoadScene("S", s =>
        {
            var root = s.CreateRoot("A");
            root.AddComponent(new Probe { Journal = journal, Tag = "first" });
            // Sits between the two healthy probes in the tree, so the last one shows that the loop
            // carries on past the exception.
            root.CreateChild("Broken").AddComponent(new Probe
            {
                Journal = journal,
                Tag = "broken",
                OnUpdate = _ => throw new InvalidOperationException("kaboom"),
            });
            root.CreateChild("Last").AddComponent(new Probe { Journal = journal, Tag = "last" });
        });
        host.Step(3);

        Assert.Equal(3, journal.Count(h => h == "first.update"));
        Assert.Equal(3, journal.Count(h => h == "broken.update"));
        Assert.Equal(3, journal.Count(h => h == "last.update"));
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // One entry for each of the three throws. GameLoop limits how many failures it reports, so
        // lowering those limits can break this count.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("kaboom", e.Message, StringComparison.Ordinal));
        Assert.Contains("Broken", errors[0].Message, StringComparison.Ordinal);
    }
}

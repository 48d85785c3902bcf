/*
 * Checks the order in which the loop calls a component's hooks, by recording each call in a list
 * while the test host steps two frames.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Engine.Tests;

public class LoopSmokeTests
{
    private sealed class Counter : Component
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("awake");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void Start() => Calls.Add("start");

        protected override void Update() => Calls.Add("update");
    }

    [Fact]
    public void Component_hooks_run_in_order_across_frames()
    {
        using var host = new TestHost();
        Counter? counter = null;
        host.LoadScene("S", s => counter = s.CreateRoot("A").AddComponent<Counter>());
        host.Step(2);
        // Two steps give two updates but one start, which comes before the first update.
        Assert.Equal(["awake", "enable", "start", "update", "update"], counter!.Calls);
    }
}

/*
 * Checks the order in which GameStateMachine runs the start, update and complete hooks of its
 * states. The shared machine has three states whose hooks write a line to the calls list, so a
 * test makes its changes and compares that list. Tests that need other hooks, or none, build their
 * own machine.
 */
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.GameFlow;

public sealed class StateMachineTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this list starts empty every time.
    /// </summary>
    private readonly List<string> calls = [];
    private readonly GameStateMachine machine;

    public StateMachineTests()
    {
        machine = new GameStateMachine(host.LoggerFactory.CreateLogger("StateMachine"));
        foreach (var state in new[] { GameState.TurnDraw, GameState.TurnAnswer, GameState.Wait })
        {
            // The start hook asks the machine for its state while it runs, which shows that the
            // key is already switched by then.
            machine.Add(state, () => calls.Add($"start {state} in {machine.GetState()}"), () => calls.Add($"update {state}"), () => calls.Add($"complete {state}"));
        }
    }

    [Fact]
    public void A_new_machine_is_in_None_and_updates_nothing()
    {
        machine.Update();

        Assert.Equal(GameState.None, machine.GetState());
        Assert.Empty(calls);
    }

    [Fact]
    public void Changing_state_completes_the_old_one_before_starting_the_new_one_which_already_sees_its_key()
    {
        machine.SetState(GameState.TurnDraw);
        machine.Update();
        machine.SetState(GameState.TurnAnswer);

        Assert.Equal(["start TurnDraw in TurnDraw", "update TurnDraw", "complete TurnDraw", "start TurnAnswer in TurnAnswer"], calls);
    }

    [Fact]
    public void Setting_the_current_state_again_logs_and_runs_no_hook()
    {
        machine.SetState(GameState.TurnDraw);
        // Drops the line from the first start, so whatever is in the list afterwards comes from
        // the repeated call.
        calls.Clear();

        machine.SetState(GameState.TurnDraw);

        Assert.Empty(calls);
        Assert.True(host.Log.Contains("Same state:TurnDraw"));
    }

    [Fact]
    public void A_state_may_move_on_from_its_own_start()
    {
        var m = new GameStateMachine();
        var log = new List<string>();
        // The start hook changes state from within SetState. The introduction is already current
        // at that point, so it is completed before the topic state starts, and the nested change
        // has the last word.
        m.Add(GameState.Introduction, () => { log.Add("start intro"); m.SetState(GameState.TurnSetTopic); }, null, () => log.Add("complete intro"));
        m.Add(GameState.TurnSetTopic, () => log.Add("start topic"), null, null);

        m.SetState(GameState.Introduction);

        Assert.Equal(["start intro", "complete intro", "start topic"], log);
        Assert.Equal(GameState.TurnSetTopic, m.GetState());
    }

    [Fact]
    public void Missing_callbacks_do_nothing_and_lookups_check_the_type()
    {
        var m = new GameStateMachine();
        m.Add(GameState.Result, null, null, null);
        m.SetState(GameState.Result);
        m.Update();

        Assert.NotNull(m.GetStateBehaviour<StateMachine<GameState>.DefaultStateBehaviour>(GameState.Result));
        Assert.Null(m.GetStateBehaviour<OtherState>(GameState.Result));
        // An unregistered key throws, unlike the line above, where the key is known but the
        // behaviour has another type and the result is null.
        Assert.Throws<KeyNotFoundException>(() => m.GetStateBehaviour<OtherState>(GameState.Wait));
        Assert.Throws<ArgumentException>(() => m.Add(GameState.Result, null, null, null));
    }

    [Fact]
    public void Clear_forgets_states_without_completing_and_keeps_the_key()
    {
        machine.SetState(GameState.Wait);
        calls.Clear();

        machine.Clear();
        // The key is still Wait but no behaviour is left under it, so updating must run nothing
        // and must not throw.
        machine.Update();

        Assert.Empty(calls);
        Assert.Equal(GameState.Wait, machine.GetState());
    }

    /// <summary>
    /// Never added to a machine; it serves as a type that the registered behaviour does not match.
    /// </summary>
    private sealed class OtherState : StateBehaviour
    {
        public override void Start()
        {
        }

        public override void Update()
        {
        }

        public override void Complete()
        {
        }
    }

    public void Dispose() => host.Dispose();
}

using DoodleRelay.Engine.Core;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>
/// States keyed by an enumeration. Changing state completes the old state and starts the new
/// one; the key and object are switched before the new state starts, so a state may change
/// state again from its own Start.
/// </summary>
public class StateMachine<T>
    where T : struct, Enum
{
    protected T crntState;
    protected readonly Dictionary<T, StateBehaviour> stateTable = [];
    protected StateBehaviour? crntSB;
    private readonly ILogger? log;
    private int changes;

    public StateMachine(ILogger? log = null) => this.log = log;

    /// <summary>A state made of three callbacks; a missing callback does nothing.</summary>
    public sealed class DefaultStateBehaviour : StateBehaviour
    {
        public readonly Action startAct;
        public readonly Action updateAct;
        public readonly Action completeAct;

        public DefaultStateBehaviour(Action? start, Action? update, Action? complete)
        {
            startAct = start ?? (() => { });
            updateAct = update ?? (() => { });
            completeAct = complete ?? (() => { });
        }

        public override void Start() => startAct();

        public override void Update() => updateAct();

        public override void Complete() => completeAct();
    }

    public void Add(T key, Action? start, Action? update, Action? complete) => Add(key, new DefaultStateBehaviour(start, update, complete));

    /// <summary>Registers a state; a key registered twice is a programming error and throws.</summary>
    public void Add(T key, StateBehaviour stateBehaviour)
    {
        ArgumentNullException.ThrowIfNull(stateBehaviour);
        stateTable.Add(key, stateBehaviour);
    }

    public void SetState(T key)
    {
        if (EqualityComparer<T>.Default.Equals(key, crntState))
        {
            Log.LogInformation("Same state:{State}", key);
            return;
        }
        crntSB?.Complete();
        var next = stateTable[key];
        crntSB = next;
        crntState = key;
        changes++;
        next.Start();
    }

    public T GetState() => crntState;

    /// <summary>The current state's object, or nothing before the first change.</summary>
    public StateBehaviour? Current => crntSB;

    /// <summary>
    /// How many changes of state there have been: one state object serves several stays (every
    /// drawing turn is the same object), and this tells one stay from the next.
    /// </summary>
    public int Changes => changes;

    /// <summary>The state under key if it is a V, otherwise nothing; an unregistered key throws.</summary>
    public V? GetStateBehaviour<V>(T key)
        where V : StateBehaviour => stateTable[key] as V;

    public void Update() => crntSB?.Update();

    /// <summary>Forgets every state without completing the current one; the key stays.</summary>
    public void Clear()
    {
        stateTable.Clear();
        crntSB = null;
    }

    private ILogger Log => log ?? GameLoop.Current?.CreateLogger("StateMachine") ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
}

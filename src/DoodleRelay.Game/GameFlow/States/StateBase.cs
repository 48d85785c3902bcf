using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.GameFlow;

/// <summary>
/// Base of the game states: the shared data and panels, the phase timer, and delays that end
/// with the state (a state left early never runs its pending steps).
/// </summary>
public abstract class StateBase : StateBehaviour
{
    protected readonly StateData stateData;
    protected readonly StateParts stateParts;
    private readonly CompositeDisposable timers = [];

    protected StateBase(StateData stateData, StateParts stateParts)
    {
        this.stateData = stateData;
        this.stateParts = stateParts;
    }

    protected static MainManager Main => MainManager.Instance!;

    protected static UiManager Ui => UiManager.Instance!;

    public override void Start()
    {
    }

    public override void Update()
    {
    }

    public override void Complete()
    {
    }

    /// <summary>Seconds left of a phase of maxTimeSec that began at startTime, on the wall clock; shown on the bar.</summary>
    public float setTimer(float maxTimeSec, DateTime startTime)
    {
        var elapsed = (float)(DateUtility.Now - startTime).TotalSeconds;
        var remaining = Math.Max(0, maxTimeSec - elapsed);
        Ui.SetTimer(remaining, maxTimeSec);
        return remaining;
    }

    /// <summary>Runs action after the given seconds of wall-clock time, unless the state has been left.</summary>
    protected void After(double seconds, Action action) =>
        Observable.Timer(TimeSpan.FromSeconds(seconds)).Subscribe(_ => action()).AddTo(timers);

    /// <summary>Drops every pending delay of this state; the controller also calls it when the scene goes.</summary>
    public void CancelTimers() => timers.Clear();

    /// <summary>While a turn counts down, ends it when its play time is up.</summary>
    protected void endTurnWhenTimeIsUp(bool isCountdown, DateTime turnStart)
    {
        if (isCountdown && setTimer(Consts.TurnPlayTime, turnStart) <= 0)
        {
            Main.ChangeStateAfterTurn();
        }
    }

    /// <summary>Leaves a turn: pending delays stop, the turn panel and its hint go, OK and the bar hide.</summary>
    protected void closeTurnPanel(TurnBasePanel panel, Engine.Nodes.Node miniHint)
    {
        CancelTimers();
        panel.Hide();
        panel.parts.contentText.Text = "";
        miniHint.SetActive(false);
        Ui.SetOkAction(false, null);
        Ui.HideTimer();
    }

    protected static GameConst Consts => GameConst.Instance ?? Fallback;

    private static readonly GameConst Fallback = new();
}

using DoodleRelay.Game.Common;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Screens.Panels;
using R3;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>
/// Base of the game states: the shared data and panels, the phase timer, and delays and dialogs
/// that end with the state (a state left early never runs its pending steps, and a question it
/// asked closes unanswered).
/// </summary>
public abstract class StateBase : StateBehaviour
{
    protected readonly StateData stateData;
    protected readonly StateParts stateParts;
    private readonly CompositeDisposable pending = [];
    private readonly CompositeDisposable questions = [];

    /// <summary>main is the controller that runs this state, ui the hub of the screen it runs on.</summary>
    protected StateBase(StateData stateData, StateParts stateParts, MainManager main, UiManager ui)
    {
        this.stateData = stateData;
        this.stateParts = stateParts;
        Main = main;
        Ui = ui;
    }

    protected MainManager Main { get; }

    protected UiManager Ui { get; }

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
    protected void After(double seconds, Action action)
    {
        var guarded = whileHere(action);
        Observable.Timer(TimeSpan.FromSeconds(seconds)).Subscribe(_ => guarded()).AddTo(pending);
    }

    /// <summary>
    /// Drops every pending delay of this state and closes its dialogs unanswered; the controller
    /// also calls it when the scene goes.
    /// </summary>
    public void CancelPending()
    {
        pending.Clear();
        closeQuestions();
    }

    /// <summary>Closes, unanswered, the dialogs this state opened; for a phase decided before it is left.</summary>
    protected void closeQuestions() => questions.Clear();

    /// <summary>
    /// The action, bound to the present stay in this state: run after the game has moved on, even
    /// on to a later turn kept by the same state object, it does nothing. Made while another state
    /// is current, it never runs.
    /// </summary>
    protected Action whileHere(Action action)
    {
        var machine = Main.stateMachine;
        if (machine.Current != this)
        {
            return static () => { };
        }
        var stay = machine.Changes;
        return () =>
        {
            if (machine.Current == this && machine.Changes == stay)
            {
                action();
            }
        };
    }

    /// <summary>
    /// Asks the player to confirm. Yes acts only in this stay, and leaving the state closes the
    /// question unanswered: an answer never reaches the next turn.
    /// </summary>
    protected void confirm(string text, Action onYes) =>
        DialogManager.Instance!.ShowConfirm(text, whileHere(onYes), null, false).DismissOnDispose().AddTo(questions);

    /// <summary>A notice that belongs to this stay: it closes when the state is left.</summary>
    protected void alert(string text) =>
        DialogManager.Instance!.ShowAlert(text, null).DismissOnDispose().AddTo(questions);

    /// <summary>
    /// The turn's play time starts now, or, for a player taking his seat back, where the master's
    /// stands: he gets the time the others have left, not a fresh turn.
    /// </summary>
    protected void startTurnClock()
    {
        stateData.nowTurnStartTime = stateData.resumeTurnStart ?? DateUtility.Now;
        stateData.resumeTurnStart = null;
        stateData.timedTurn = Main.roomInfo.nowTurn;
    }

    /// <summary>While a turn counts down, ends it when its play time is up.</summary>
    protected void endTurnWhenTimeIsUp(bool isCountdown, DateTime turnStart)
    {
        if (isCountdown && setTimer(Main.roomInfo.GetOptions().PlaySeconds(Consts), turnStart) <= 0)
        {
            Main.ChangeStateAfterTurn();
        }
    }

    /// <summary>Leaves a turn: pending delays stop, the turn panel and its hint go, OK and the bar hide.</summary>
    protected void closeTurnPanel(TurnBasePanel panel, Engine.Nodes.Node miniHint)
    {
        CancelPending();
        panel.Hide();
        panel.parts.contentText.Text = "";
        miniHint.SetActive(false);
        Ui.SetOkAction(false, null);
        Ui.HideTimer();
    }

    protected static GameConst Consts => GameConst.Instance ?? Fallback;

    private static readonly GameConst Fallback = new();
}

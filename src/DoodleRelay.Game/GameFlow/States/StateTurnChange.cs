/*
 * Bridges two turns: Start plays the panel's animation, whose end asks the controller for the next
 * state, while OK is hidden and Complete puts it back.
 */
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Screens;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>Between turns: "t/N" plays, every canvas is wiped, and the next turn's kind follows from t.</summary>
public sealed class StateTurnChange(StateData stateData, StateParts stateParts, MainManager main, UiManager ui) : StateBase(stateData, stateParts, main, ui)
{
    private bool isOkVisible;

    public override void Start()
    {
        stateParts.turnChangePanel.Show();
        // whileHere works in Start because SetState makes this state current first; an animation
        // ending after the state is left changes nothing.
        stateParts.turnChangePanel.PlayAnime(whileHere(() => Main.ChangeStateAfterTurnChange()));
        DrawingManager.Instance?.clearAllNote();
        if (Main.roomInfo.nowTurn != 1)
        {
            Ui.HideHeader();
        }
        isOkVisible = Ui.IsOkVisible();
        Ui.SetOkVisible(false);
    }

    public override void Complete()
    {
        CancelPending();
        stateParts.turnChangePanel.Hide();
        Ui.SetOkVisible(isOkVisible);
    }
}

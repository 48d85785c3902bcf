using DoodleRelay.Game.Screens;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>Online and private play open with the room's players, then the panel fades to the topic phase.</summary>
public sealed class StateIntroduction(StateData stateData, StateParts stateParts, MainManager main, UiManager ui) : StateBase(stateData, stateParts, main, ui)
{
    /// <summary>Shows the players at once, while the curtain is still closed.</summary>
    public void Prepare() => stateParts.introductionPanel.Show();

    public override void Start() => stateParts.introductionPanel.PlayFadeOut(() =>
    {
        if (Main.IsState(GameState.Introduction))
        {
            Main.ChangeState(GameState.TurnSetTopic);
        }
    });

    public override void Complete() => stateParts.introductionPanel.Hide();
}

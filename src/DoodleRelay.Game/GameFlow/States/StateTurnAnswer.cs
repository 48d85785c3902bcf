using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Screens;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>
/// A guessing turn: the holder sees the last drawing and types what it shows, until he confirms
/// or the time runs out. In the tutorial the drawing is the canned cat and the messages end the game.
/// </summary>
public sealed class StateTurnAnswer(StateData stateData, StateParts stateParts, MainManager main, UiManager ui) : StateBase(stateData, stateParts, main, ui)
{
    public const float OpeningDelay = 1.5f;
    public const float TutorialCoverSeconds = 0.3f;

    private bool isCountdown;

    public bool IsCountdown => isCountdown;

    public override void Start()
    {
        isCountdown = false;
        stateData.isResuming = false;
        var answer = stateParts.answerPanel;
        answer.Show();
        // The tutorial's note has no drawing yet: the panel shows the canned cat in its place,
        // and is still prepared so that the title and tabs name the note being guessed.
        answer.Initialize();
        if (Main.IsPlayMode(PlayMode.Tutorial))
        {
            answer.ShowTutorialCat();
        }
        After(OpeningDelay, () =>
        {
            answer.ShowMain();
            Ui.MarkTabOpened(true);
            answer.parts.contentText.Text = MasterManager.Instance!.GetText("mini_help_answer");
            answer.miniHint.SetActive(true);
            answer.HideTopicPanel();
            Ui.MoveTurnMain(answer.GetTopicTexture(), onNoteMoved, Main.IsPlayMode(PlayMode.Tutorial));
        });
    }

    public override void Update() => endTurnWhenTimeIsUp(isCountdown, stateData.nowTurnStartTime);

    public override void Complete()
    {
        isCountdown = false;
        closeTurnPanel(stateParts.answerPanel, stateParts.answerPanel.miniHint);
    }

    /// <summary>The guess as typed so far, possibly empty.</summary>
    public string GetAnswer() => stateParts.answerPanel.GetAnswer();

    private void onNoteMoved()
    {
        if (!Main.IsState(GameState.TurnAnswer))
        {
            return;
        }
        Ui.SetOkAction(true, onOk);
        if (!Main.IsPlayMode(PlayMode.Tutorial))
        {
            startTurnClock();
            isCountdown = true;
        }
    }

    private void onOk()
    {
        var main = Main;
        if (!main.IsState(GameState.TurnAnswer))
        {
            return;
        }
        if (main.IsPlayMode(PlayMode.Tutorial))
        {
            Ui.SetOkAction(false, null);
            main.ShowMessagePanel("tutorial_game_title", "tutorial_game_after_answer", () =>
            {
                LoadingManager.Instance?.ShowSkelton();
                After(TutorialCoverSeconds, () =>
                {
                    LoadingManager.Instance?.HideSkelton();
                    Main.ShowMessagePanel("tutorial_game_title", "tutorial_game_end", () => Main.FinishGame(false, AdInterstitial.ShowAfterGame));
                });
            });
            return;
        }
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        var id = main.IsPlayMode(PlayMode.Device) ? "confirm_answer_end_device" : "confirm_answer_end";
        confirm(MasterManager.Instance!.GetText(id), () => Main.ChangeStateAfterTurn());
    }
}

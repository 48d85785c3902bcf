using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Screens;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>
/// A drawing turn: the holder draws what the note asks for (its topic at turn 1, else the last
/// guess) until he confirms or the turn time runs out. The tutorial talks him through it instead.
/// </summary>
public sealed class StateTurnDraw(StateData stateData, StateParts stateParts, MainManager main, UiManager ui) : StateBase(stateData, stateParts, main, ui)
{
    public const float OpeningDelay = 1.5f;

    private bool isCountdown;

    public bool IsCountdown => isCountdown;

    public override void Start()
    {
        isCountdown = false;
        var draw = stateParts.drawPanel;
        draw.Show();
        var main = Main;
        var isTutorial = main.IsPlayMode(PlayMode.Tutorial);
        var resuming = stateData.isResuming;
        stateData.isResuming = false;
        // Turn 1 goes on from the topic phase, whose panel already holds the note.
        if (main.roomInfo.nowTurn == 1 && !isTutorial && !resuming)
        {
            draw.ShowMain();
            Ui.MarkTabOpened(true);
            draw.ShowMiniHint();
            setOk();
            isCountdown = true;
            return;
        }
        // A seat taken back keeps the drawing in progress, repainted from what the room kept.
        draw.keepDrawingOnInitialize = resuming;
        draw.Initialize();
        After(OpeningDelay, () =>
        {
            draw.ShowMiniHintUnlessDrawn();
            draw.HideTopicPanel();
            Ui.MoveTurnMain(draw.GetTopic(), onNoteMoved);
        });
    }

    public override void Update() => endTurnWhenTimeIsUp(isCountdown, stateData.nowTurnStartTime);

    public override void Complete()
    {
        isCountdown = false;
        closeTurnPanel(stateParts.drawPanel, stateParts.drawPanel.miniHint);
    }

    /// <summary>A copy of the drawing as it stands.</summary>
    public RgbaImage GetDrawingTexture() => stateParts.drawPanel.GetDrawingTexture();

    /// <summary>What the note asked to draw, as the panel shows it.</summary>
    public string GetTopic() => stateParts.drawPanel.GetTopic();

    private void onNoteMoved()
    {
        if (!Main.IsState(GameState.TurnDraw))
        {
            return;
        }
        stateParts.drawPanel.ShowMain();
        Ui.MarkTabOpened(true);
        if (Main.IsPlayMode(PlayMode.Tutorial))
        {
            Main.ShowMessagePanel("tutorial_game_title", "tutorial_game_start", whileHere(setOk));
            return;
        }
        setOk();
        isCountdown = true;
    }

    private void setOk()
    {
        startTurnClock();
        Ui.SetOkAction(true, onOk);
    }

    private void onOk()
    {
        var main = Main;
        if (!main.IsState(GameState.TurnDraw))
        {
            return;
        }
        if (main.IsPlayMode(PlayMode.Tutorial))
        {
            main.ShowMessagePanel("tutorial_game_title", "tutorial_game_after_draw", whileHere(() =>
            {
                Ui.HideHeader();
                Ui.SetOkAction(false, null);
                Main.ChangeStateAfterTurn();
            }));
            return;
        }
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        var id = main.IsPlayMode(PlayMode.Device) ? "confirm_draw_end_device" : "confirm_draw_end";
        confirm(MasterManager.Instance!.GetText(id), () => Main.ChangeStateAfterTurn());
    }
}

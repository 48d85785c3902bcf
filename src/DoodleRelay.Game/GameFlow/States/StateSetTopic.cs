using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Screens.Panels;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>
/// Before turn 1 each player fixes the topic of his own note (in pass-and-play the first player
/// fixes the one note's), by typing or at random, within the topic time.
/// </summary>
public sealed class StateSetTopic(StateData stateData, StateParts stateParts, MainManager main, UiManager ui) : StateBase(stateData, stateParts, main, ui)
{
    public const string StartCaption = "START!";
    public const float HideDelay = 0.15f;
    public const float AfterNoteMove = 0.2f;

    private bool isCountDown;
    private bool isDeciding;
    private string preparedTopicId = "";
    private string preparedTopic = "";

    public bool IsCountDown => isCountDown;

    public override void Start()
    {
        Ui.SetTimer(1, 1);
        isCountDown = false;
        isDeciding = false;
        // The topic picked when the game was prepared stands in for a topic erased to nothing.
        if (Main.GetMyNote() is { } mine)
        {
            preparedTopicId = mine.topicId;
            preparedTopic = mine.topic;
        }

        stateParts.gameAnimePanel.Show();
        AudioManager.Instance?.PlaySe(Se.se_gamestart);
        stateParts.gameAnimePanel.PlayAnime(StartCaption, onStartCaptionEnd);

        var draw = stateParts.drawPanel;
        var master = MasterManager.Instance!;
        draw.Show();
        draw.Initialize();
        draw.parts.topicPanel.SetType(TopicPanelType.Decide);
        draw.SetTitle(master.GetText("set_secret"));
        draw.randomMiniHintText.Text = master.GetText("mini_help_topic_random");
        draw.miniHintSetTopic.SetActive(true);
    }

    public override void Update()
    {
        if (isCountDown && setTimer(Main.roomInfo.GetOptions().TopicSeconds(Consts), stateData.nowTurnStartTime) <= 0)
        {
            doNextStateProcess();
        }
    }

    public override void Complete()
    {
        CancelPending();
        isCountDown = false;
        var draw = stateParts.drawPanel;
        draw.SetTitle("");
        draw.parts.topicPanel.SetType(TopicPanelType.Text);
        Ui.HideTimer();
    }

    /// <summary>Ends the phase with the topic as it stands; only the first call in the phase acts.</summary>
    public void doNextStateProcess()
    {
        if (!Main.IsState(GameState.TurnSetTopic) || isDeciding)
        {
            return;
        }
        isDeciding = true;
        // Decided by the timer under an open question: the question is moot now.
        closeQuestions();
        Ui.SetOkAction(false, null);
        var draw = stateParts.drawPanel;
        draw.DecideTopic();
        restoreBlankTopic();
        var topic = draw.GetTopic();
        isCountDown = false;
        After(HideDelay, () =>
        {
            draw.Hide();
            draw.miniHintSetTopic.SetActive(false);
            Ui.MoveTurnMain(topic, () => After(AfterNoteMove, () =>
            {
                if (Main.IsState(GameState.TurnSetTopic))
                {
                    Main.ChangeState(GameState.TurnChange);
                }
            }));
        });
    }

    private void onStartCaptionEnd()
    {
        if (!Main.IsState(GameState.TurnSetTopic) || isDeciding)
        {
            return;
        }
        isCountDown = true;
        stateData.nowTurnStartTime = DateUtility.Now;
        Ui.SetOkAction(true, confirmTopic);
    }

    private void confirmTopic()
    {
        if (!Main.IsState(GameState.TurnSetTopic) || isDeciding)
        {
            return;
        }
        var master = MasterManager.Instance!;
        var topic = TopicText.Clean(stateParts.drawPanel.GetTopic());
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        if (topic.Length == 0)
        {
            alert(master.GetText("please_input_topic"));
            return;
        }
        var id = Main.IsPlayMode(PlayMode.Tutorial, PlayMode.Device) ? "confirm_set_topic_end_device" : "confirm_set_topic_end";
        confirm(master.GetTextFormat(id, topic), doNextStateProcess);
    }

    // A note must not go round with no topic: an erased topic falls back to the prepared one.
    private void restoreBlankTopic()
    {
        var topicPanel = stateParts.drawPanel.parts.topicPanel;
        if (topicPanel.GetTopicText().Trim().Length > 0 || Main.GetMyNote() is not { } mine)
        {
            return;
        }
        mine.topicId = preparedTopicId;
        mine.topic = preparedTopic;
        topicPanel.SetTopic(preparedTopic);
        topicPanel.isTextChange = false;
    }
}

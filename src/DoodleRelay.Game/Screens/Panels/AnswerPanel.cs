using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Screens.Panels;

/// <summary>The guessing turn's panel: the topic page shows the drawing to guess, the main page takes the guess.</summary>
public sealed class AnswerPanel : TurnBasePanel
{
    public TopicPanel answerTopicPanel = null!;
    public Node miniHint = null!;
    public Image tutorialCat = null!;

    /// <summary>The drawing to guess on the answer page, large beside the field.</summary>
    public Image answerDrawing = null!;

    /// <summary>The game whose notes are guessed; set by the game screen with its controller.</summary>
    public IScreenGame? game;

    /// <summary>Whether the chat covers the screen; the game screen points it at its UI hub.</summary>
    public Func<bool> isChatShowing = () => false;

    private bool IsTutorial => game?.IsPlayMode(PlayMode.Tutorial) ?? false;

    protected override void _initialize()
    {
        ClearAnswer();
        tutorialCat.Node.SetActive(false);
        var note = game!.GetNowNote();
        // A note without a drawing (the tutorial's) shows the canned cat instead.
        var drawing = note.imageList.Count > 0 ? note.imageList[^1] : IsTutorial ? tutorialCat.Texture : null;
        parts.topicPanel.SetTopic(drawing);
        answerDrawing.Texture = drawing;
    }

    public void ClearAnswer() => answerTopicPanel.ClearTopicText();

    public string GetAnswer() => answerTopicPanel.GetTopicText();

    public RgbaImage? GetTopicTexture() => IsTutorial ? tutorialCat.Texture : parts.topicPanel.GetTopicTexture();

    public void ShowTutorialCat() => tutorialCat.Node.SetActive(true);

    public override bool CheckTurnEnd() => !string.IsNullOrWhiteSpace(GetAnswer());

    protected override bool _canSwitchPanel(bool isToContent) => true;

    protected override void _switched(bool isContent)
    {
        if (!isContent || !string.IsNullOrWhiteSpace(GetAnswer()))
        {
            return;
        }
        ClearAnswer();
        if (!isChatShowing())
        {
            answerTopicPanel.ActivateInputField();
        }
    }
}

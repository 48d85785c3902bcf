/*
 * Runs the lobby's mode choice: a press on a mode marks it, saves it and announces it through
 * OnChangeMode. What happens after a choice is left to the subscribers, who receive the ModeParts
 * of the pressed row; the tutorial is the exception and is started from here. Start wires the
 * buttons and restores the saved mark, while changeSelected is the one place that moves the mark
 * and writes the save. MasterManager, SaveManager and SceneController must exist by the time they
 * are used, but the buttons, rows and rule panel may be null.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>The mode panel: choose online, private or device play, read each one's rules, or start the tutorial.</summary>
public sealed class ModeSelectPanel : Panel
{
    public ModeParts? modeOnline;
    public ModeParts? modePrivate;
    public ModeParts? modeDevice;
    public Button? wholeBtn;
    public Button? tutorialBtn;
    public Label? tutorialBtnText;
    public RulePanel? rulePanel;
    private readonly Subject<ModeParts> onChangeModeSubject = new();

    /// <summary>
    /// Exposes the subject as a plain Observable, which keeps the sending side in this class. It
    /// fires on presses only, not when Start restores the saved mode.
    /// </summary>
    public Observable<ModeParts> OnChangeMode => onChangeModeSubject;

    protected override void Start()
    {
        wholeBtn?.OnClickAsObservable(true).Subscribe(_ => Hide()).AddTo(this);
        tutorialBtn?.OnClickAsObservable(true).Subscribe(_ => StartTutorial()).AddTo(this);
        if (tutorialBtnText != null)
        {
            tutorialBtnText.Text = MasterManager.Instance!.GetText("tutorial_button");
        }
        makeClickEvent(modeOnline, PlayMode.Online);
        makeClickEvent(modePrivate, PlayMode.Private);
        makeClickEvent(modeDevice, PlayMode.Device);
        // Shows the remembered mode, or Online when none is saved. Saving is off because the value
        // has just been read.
        changeSelected(SaveManager.Instance!.LoadSimple(SimpleKeys.SelectedMode, PlayMode.Online), false);
    }

    /// <summary>
    /// The scene data is set before the scene change begins, so that it is in place for the game
    /// scene. The loading cover goes up first and is taken down by the callback.
    /// </summary>
    private static void StartTutorial()
    {
        LoadingManager.Instance?.ShowSkelton();
        MainManager.sceneData = GameDataFactory.MakeTutorialData();
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, () => LoadingManager.Instance?.HideSkelton());
    }

    /// <summary>
    /// A missing row is skipped, so the panel also works with fewer modes.
    /// </summary>
    private void makeClickEvent(ModeParts? parts, PlayMode mode)
    {
        if (parts is null)
        {
            return;
        }
        if (parts.modeText != null)
        {
            parts.modeText.Text = MasterManager.Instance!.GetText(parts.modeTextId);
        }
        parts.modeBtn?.OnClickAsObservable(true).Subscribe(_ =>
        {
            // Mark and save come before the event, so subscribers find the new mode already
            // stored.
            changeSelected(mode, true);
            onChangeModeSubject.OnNext(parts);
        }).AddTo(this);
        parts.ruleBtn?.OnClickAsObservable(true).Subscribe(_ => showRule(parts.ruleTitleTextId, parts.ruleTextId)).AddTo(this);
    }

    /// <summary>
    /// Each mark is switched on or off by comparing with the same mode, so at most one shows:
    /// Private turns its own on and the other two off.
    /// </summary>
    public void changeSelected(PlayMode mode, bool isSave)
    {
        modeOnline?.selectedMark?.SetActive(mode == PlayMode.Online);
        modePrivate?.selectedMark?.SetActive(mode == PlayMode.Private);
        modeDevice?.selectedMark?.SetActive(mode == PlayMode.Device);
        if (isSave)
        {
            SaveManager.Instance!.SaveSimple(SimpleKeys.SelectedMode, mode);
        }
    }

    public void showRule(string titleTextId, string ruleTextId)
    {
        rulePanel?.Show();
        rulePanel?.SetRule(titleTextId, ruleTextId);
    }

    protected override void _show()
    {
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        // The card is looked up by node name; if it is not found the panel still opens, without
        // the pop-in.
        if (Node.Find("Card") is { } card)
        {
            UiKit.PopIn(card);
        }
    }

    /// <summary>
    /// Ends the OnChangeMode stream together with the panel, which lets go of its subscribers.
    /// </summary>
    protected override void OnDestroy() => onChangeModeSubject.Dispose();
}

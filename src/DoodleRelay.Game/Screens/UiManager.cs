using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Screens.Tabs;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Screens;

/// <summary>
/// The game screen's furniture that outlives the states: header, tabs, timer bar, centre text,
/// the footer with OK and cheer, the chat button and its mark, back to the title, confetti.
/// The states and panels drive it through the small operations below.
/// </summary>
public sealed class UiManager : Singleton<UiManager>
{
    /// <summary>Under this many seconds the timer bar turns red and pulses once a second.</summary>
    public const float LowTime = 5;

    public Node[] footers = [];
    public Node normalBtnTrans = null!;
    public Node cheerBtnTrans = null!;
    public Button topBackBtn = null!;
    public Button chatBtn = null!;
    public Button okBtn = null!;
    public Image chatNotice = null!;

    /// <summary>The in-game chat, shared with the result screen.</summary>
    public Panel? chatPanel;

    /// <summary>Starts the chat with the game, when the hub starts; the game screen points it at its chat panel.</summary>
    public Action startChat = () => { };

    public HeaderControl headerControl = null!;
    public NoteTitleParts noteTitleParts = null!;
    public Node timerTrans = null!;
    public Image timerImg = null!;
    public Label turnText = null!;
    public Label centerText = null!;
    public TabControl tabControl = null!;
    public Confetti confetti = null!;

    /// <summary>The cheer button of the waiting footer.</summary>
    public Button? cheerBtn;

    /// <summary>The stage the footers stand in; it ends where the banner begins.</summary>
    public StageFit? stageFit;

    /// <summary>The game the hub shows; set by the game screen with its controller.</summary>
    public IScreenGame? game;

    private Action onOk = Nothing;
    private bool started;
    private int lastWholeSecond = -1;
    private Tween? pulse;

    private static readonly Action Nothing = () => { };

    /// <summary>Called by the controller once it holds the game: wires the hub for this play mode.</summary>
    public void Initialize()
    {
        var main = game!;
        topBackBtn.Node.SetActive(main.IsPlayMode(PlayMode.Device));
        startHub(main);
    }

    // The hub reads the play mode, the room and the players, so it starts only from Initialize.
    private void startHub(IScreenGame main)
    {
        if (started)
        {
            return;
        }
        started = true;
        startChat();
        topBackBtn.OnClickAsObservable(true).Subscribe(_ => confirmBackToTop()).AddTo(this);
        chatBtn.OnClickAsObservable(true).Subscribe(_ =>
        {
            chatNotice.Node.SetActive(false);
            chatPanel?.Toggle();
        }).AddTo(this);
        okBtn.OnClickAsObservable(true).Subscribe(_ => onOk()).AddTo(this);
        cheerBtn?.OnClickAsObservable(true).Subscribe(_ => localCheer()).AddTo(this);

        SetFooterY();
        if (AdBanner.HasInstance)
        {
            AdBanner.Instance!.OnChangedHeight.Subscribe(_ => SetFooterY()).AddTo(this);
        }

        var online = !main.IsPlayMode(PlayMode.Tutorial, PlayMode.Device);
        chatBtn.Node.SetActive(online);
        chatNotice.Node.SetActive(false);
        if (online && main.Chat?.OnReceiveMessage(main.RoomInfo.roomName) is { } messages)
        {
            messages.Subscribe(message =>
            {
                if (!IsChatShowing() && message.identifer != main.MyRoomPlayer.playerId)
                {
                    chatNotice.Node.SetActive(true);
                }
            }).AddTo(this);
        }
        SetTurn(1);
    }

    /// <summary>
    /// Each footer stands on the banner. In the fitted stage the stage itself ends at the banner,
    /// so the footers at its bottom follow it; without a stage they are lifted by the banner's height.
    /// </summary>
    public void SetFooterY()
    {
        var height = AdBanner.HasInstance ? AdBanner.Instance!.GetBannerHeight() : 0;
        if (stageFit != null)
        {
            stageFit.bottomInset = height;
            stageFit.followBanner = height > 0;
            stageFit.Fit();
            return;
        }
        foreach (var footer in footers)
        {
            footer.AnchoredPosition = new Vector2(footer.AnchoredPosition.X, -height);
        }
    }

    /// <summary>Fills the bar to remainTime of maxTime; maxTime 0 or less means a turn's play time.</summary>
    public void SetTimer(float remainTime, float maxTime)
    {
        if (maxTime <= 0)
        {
            maxTime = GameConst.Instance?.TurnPlayTime ?? 20;
        }
        timerImg.FillAmount = Math.Clamp(remainTime / maxTime, 0, 1);
        timerTrans.SetActive(true);
        // A phase shown as full (1 of 1) is not running low.
        var low = maxTime > LowTime && remainTime > 0 && remainTime < LowTime;
        timerImg.Color = low ? Palette.Danger : Palette.Highlight;
        var whole = (int)MathF.Ceiling(remainTime);
        if (low && whole != lastWholeSecond)
        {
            pulse?.Kill();
            timerTrans.LocalScale = Vector3.One;
            pulse = timerTrans.Sequence()
                .Append(NodeTweens.Scale(timerTrans, new Vector3(1.04f, 1.4f, 1), 0.12f, Ease.OutQuad))
                .Append(NodeTweens.Scale(timerTrans, Vector3.One, 0.3f, Ease.OutBack));
        }
        lastWholeSecond = whole;
    }

    public void HideTimer()
    {
        pulse?.Kill();
        timerTrans.LocalScale = Vector3.One;
        lastWholeSecond = -1;
        timerTrans.SetActive(false);
    }

    public void SetTurn(int nowTurn)
    {
        var playerNum = game?.RoomInfo.playerNum ?? 0;
        turnText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", nowTurn, playerNum);
    }

    /// <summary>Shows OK with an action, or hides it; hidden, or shown without an action, it does nothing.</summary>
    public void SetOkAction(bool isOn, Action? onOk)
    {
        okBtn.Node.SetActive(isOn);
        this.onOk = isOn && onOk != null ? onOk : Nothing;
        if (isOn)
        {
            UiKit.PopIn(okBtn.Node);
        }
    }

    public void SetOkVisible(bool isOn) => okBtn.Node.SetActive(isOn);

    public bool IsOkVisible() => okBtn.Node.ActiveSelf && okBtn.Node.ActiveInHierarchy;

    public void ChangeFooterNormal()
    {
        normalBtnTrans.SetActive(true);
        cheerBtnTrans.SetActive(false);
    }

    public void ChangeFooterCheer()
    {
        normalBtnTrans.SetActive(false);
        cheerBtnTrans.SetActive(true);
    }

    public void ChangeFooterNothing()
    {
        normalBtnTrans.SetActive(false);
        cheerBtnTrans.SetActive(false);
    }

    /// <summary>The header shows the text, then the note flies in.</summary>
    public void MoveTurnMain(string answer, Action? onEndNoteMove)
    {
        headerControl.ShowAnswer(answer);
        headerControl.PlayNoteMove(onEndNoteMove);
    }

    /// <summary>The header shows the drawing (or the tutorial's cat), then the note flies in.</summary>
    public void MoveTurnMain(RgbaImage? texture, Action? onEndNoteMove, bool isTutorial)
    {
        headerControl.ShowDrawing(texture, isTutorial);
        headerControl.PlayNoteMove(onEndNoteMove);
    }

    public void HideHeader()
    {
        headerControl.HideNote();
        headerControl.HideInfo();
    }

    /// <summary>Titles the note the local player holds now and builds its tabs with the panel's rules.</summary>
    public void ChangeCurrentNote(Func<bool, bool>? canSwitched, Action<bool>? onSwitched)
    {
        var main = game!;
        var note = main.GetNowNote();
        var owner = main.FindPlayerInfo(note.playerId);
        noteTitleParts.SetNoteText(owner is null ? -1 : main.GetPlayerIndex(owner.playerId), owner?.nickname ?? "", note.playerId == main.MyRoomPlayer.playerId, false);
        tabControl.SetTab(note.playerId, canSwitched, onSwitched);
    }

    public void ChageTitleMyNote()
    {
        var main = game!;
        noteTitleParts.SetNoteText(main.GetMyPlayerIndex(), main.MyRoomPlayer.nickname, true, false);
    }

    public void SwitchTabToMain() => tabControl.SwitchTab(true);

    /// <summary>The tabs show again who is reconnecting.</summary>
    public void RefreshTabs() => tabControl.RefreshHolders();

    /// <summary>The tabs show the page a state opened by itself.</summary>
    public void MarkTabOpened(bool isOnAnswer) => tabControl.MarkOpened(isOnAnswer);

    public void ShowCenterText(string text)
    {
        centerText.Text = text ?? "";
        centerText.Node.Parent!.SetActive(true);
    }

    public void HideCenterText()
    {
        centerText.Text = "";
        centerText.Node.Parent!.SetActive(false);
    }

    public bool IsChatShowing() => chatPanel?.IsActive() ?? false;

    /// <summary>The remote call "cheered": confetti and a cheer on the result screen, one burst at a time.</summary>
    public void cheered(int sendPlayerId)
    {
        if (game is not { IsInResult: true } || confetti.IsPlaying)
        {
            return;
        }
        playConfetti();
    }

    /// <summary>OK pressed: whatever the running phase asked for.</summary>
    public void PressOk() => onOk();

    private void playConfetti()
    {
        confetti.Colors = Palette.Players;
        confetti.Burst(120);
        AudioManager.Instance?.PlaySe(Se.se_cheer);
    }

    // The waiting footer's cheer is for the people on this screen only.
    private void localCheer()
    {
        if (!confetti.IsPlaying)
        {
            confetti.Colors = Palette.Players;
            confetti.Burst(40);
        }
        AudioManager.Instance?.PlaySe(Se.se_cheer);
    }

    private void confirmBackToTop()
    {
        var master = MasterManager.Instance!;
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        DialogManager.Instance!.ShowConfirm(master.GetText("back_to_top"), () =>
        {
            AudioManager.Instance?.Stop();
            SceneController.Instance!.ChangeSceneWithAnime(Scenes.Lobby, () => AdInterstitial.ShowAfterGame(false));
        }, null, false);
    }
}

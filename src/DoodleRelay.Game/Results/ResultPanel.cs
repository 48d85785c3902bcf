using System.Globalization;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Calls;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Widgets;
using DoodleRelay.Protocol;
using R3;

namespace DoodleRelay.Game.Results;

/// <summary>
/// The last screen of a game: how many notes came back right, a one-word verdict, every note (or,
/// with a single note, its whole chain), and the ways on: the lobby, play again, cheer and chat.
/// </summary>
public sealed class ResultPanel : Panel
{
    public const string Oops = "OOPS";
    public const string NotBad = "NOT BAD";
    public const string Ok = "OK";
    public const string Good = "GOOD!";
    public const string Perfect = "PERFECT!";

    public Node content = null!;
    public ResultSummaryParts summaryParts = null!;
    public Func<Node, ResultListItem> listItemTemplate = null!;
    public ResultNotePanel resultNotePanel = null!;
    public ResultNoteDetailPanel resultNoteDetailPanelForDevice = null!;
    public Button topBtn = null!;
    public Button cheerBtn = null!;

    /// <summary>Shown in device play only.</summary>
    public Button? shareBtn;

    public Button againBtn = null!;
    public Button chatBtn = null!;
    public Node chatNotice = null!;

    /// <summary>The in-game chat; the game screen's own when none is given.</summary>
    public Panel? chatPanel;

    /// <summary>Where shared pictures are taken; set by the game screen.</summary>
    public ShareCanvas? shareCanvas;

    /// <summary>Device play: the chain on the screen plays in order, and shares through the choices of an opened note.</summary>
    public Button? playBtn;
    public SketchbookPlayback? playback;
    public SketchbookShare? film;
    public ShareChoicePanel? shareChoices;

    /// <summary>The scrolling note list; hidden when the chain view stands in for it.</summary>
    public Node? listView;

    public int cheerCount;

    private readonly List<ResultListItem> rows = [];

    /// <summary>The rows of the note list built by the last show.</summary>
    public IReadOnlyList<ResultListItem> Rows => rows;

    /// <summary>The verdict for this many notes that came back right and wrong.</summary>
    public static string choiceComment(int successCnt, int failCnt)
    {
        var total = successCnt + failCnt;
        // Single precision, as the percentage has always been worked out.
        var p = total > 0 ? (int)MathF.Floor((float)successCnt / total * 100f) : 0;
        return p switch
        {
            < 20 => Oops,
            < 50 => NotBad,
            < 80 => Ok,
            < 100 => Good,
            _ => Perfect,
        };
    }

    protected override void Awake()
    {
        var main = MainManager.Instance!;
        if (!main.IsPlayMode(PlayMode.Tutorial))
        {
            var prefs = Loop.Platform.Preferences;
            prefs.SetInt(PreferenceKeys.ResultCount, prefs.GetInt(PreferenceKeys.ResultCount, 0) + 1);
        }
        topBtn.OnClickAsObservable(true).Subscribe(_ => MainManager.Instance!.FinishGame(true, AdInterstitial.ShowAfterGame)).AddTo(this);
        cheerBtn.OnClickAsObservable(true).Subscribe(_ => cheer()).AddTo(this);
        againBtn.OnClickAsObservable(true).Subscribe(_ => playAgain()).AddTo(this);
        cheerBtn.Node.SetActive(!main.IsPlayMode(PlayMode.Tutorial, PlayMode.Device));
        var device = main.IsPlayMode(PlayMode.Device);
        shareBtn?.Node.SetActive(device);
        playBtn?.Node.SetActive(device);
        if (device)
        {
            listenDeviceChain();
        }

        chatNotice.SetActive(false);
        var online = !main.IsPlayMode(PlayMode.Tutorial, PlayMode.Device);
        chatBtn.Node.SetActive(online);
        if (!online)
        {
            return;
        }
        chatBtn.OnClickAsObservable(true).Subscribe(_ =>
        {
            chatNotice.SetActive(false);
            ChatPanel?.Toggle();
        }).AddTo(this);
        if (main.chat?.OnReceiveMessage(main.roomInfo.roomName) is { } messages)
        {
            messages.Subscribe(message =>
            {
                if (!(ChatPanel?.IsActive() ?? false) && message.identifer != MainManager.Instance!.myRoomPlayer.playerId)
                {
                    chatNotice.SetActive(true);
                }
            }).AddTo(this);
        }
    }

    private Panel? ChatPanel => chatPanel ?? (UiManager.HasInstance ? UiManager.Instance!.chatPanel : null);

    protected override void _show()
    {
        var main = MainManager.Instance!;
        var notes = main.gameData.noteList;
        var success = notes.Count(n => n.isSuccess());
        var fail = notes.Count - success;
        summaryParts.successCntText.Text = success.ToString(CultureInfo.InvariantCulture);
        summaryParts.failCntText.Text = fail.ToString(CultureInfo.InvariantCulture);
        summaryParts.comment.Text = choiceComment(success, fail);
        UiKit.PopIn(summaryParts.comment.Node);

        ObjectUtility.DestroyAllChildren(content);
        rows.Clear();
        if (notes.Count == 1)
        {
            listView?.SetActive(false);
            resultNoteDetailPanelForDevice.Show();
            resultNoteDetailPanelForDevice.SetNote(notes[0]);
            return;
        }
        resultNoteDetailPanelForDevice.Node.SetActive(false);
        listView?.SetActive(true);
        for (var i = 0; i < notes.Count; i += 2)
        {
            var row = listItemTemplate(content);
            row.SetNote(notes[i], i + 1 < notes.Count ? notes[i + 1] : null, openNote);
            rows.Add(row);
            UiKit.PopIn(row.Node, 0.08f * (i / 2));
        }
    }

    private void openNote(GameNote note)
    {
        resultNotePanel.Show();
        resultNotePanel.SetNote(note);
    }

    /// <summary>The result screen and the note views over it take their pictures on this canvas.</summary>
    public void SetShareCanvas(ShareCanvas canvas)
    {
        shareCanvas = canvas;
        resultNotePanel.shareCanvas = canvas;
        resultNotePanel.noteDetailPanel.drawingPanel.shareCanvas = canvas;
        resultNoteDetailPanelForDevice.drawingPanel.shareCanvas = canvas;
    }

    private void share() => Share.SharePanel(shareCanvas, Node, MainManager.Instance!.GetNowNote());

    // The chain on the screen plays in order and shares as a picture of the screen, an animation or a strip.
    private void listenDeviceChain()
    {
        shareBtn?.OnClickAsObservable(true).Subscribe(_ =>
        {
            if (film is { IsEncoding: true })
            {
                return;
            }
            if (shareChoices is null)
            {
                share();
                return;
            }
            shareChoices.Show();
        }).AddTo(this);
        playBtn?.OnClickAsObservable(true).Subscribe(_ =>
        {
            if (playback is null || !resultNoteDetailPanelForDevice.IsActive() || MainManager.Instance!.gameData.noteList is not [var note])
            {
                return;
            }
            playback.Toggle(note);
        }).AddTo(this);
        shareChoices?.Offer(() => MainManager.Instance!.gameData.noteList is [var note] ? note : null, playback, _ => share(), film);
    }

    private void cheer()
    {
        var main = MainManager.Instance!;
        main.Send(new CheeredCall(main.myRoomPlayer.playerId), RpcTarget.All);
        cheerCount++;
    }

    private void playAgain()
    {
        var main = MainManager.Instance!;
        if (!main.IsState(GameState.Result) || main.IsLeaving)
        {
            return;
        }
        AudioManager.Instance?.Stop();
        if (main.IsPlayMode(PlayMode.Tutorial, PlayMode.Device))
        {
            var next = GameDataFactory.MakeGameInfo(main.roomInfo.playerNum, main.Random, main.roomInfo.GetOptions());
            main.AgainGame(next, () => LoadingManager.Instance?.HideSkelton());
            // Covers the screen until the curtain has closed over it.
            LoadingManager.Instance?.ShowSkelton();
            return;
        }
        DialogManager.Instance!.ShowConfirm(MasterManager.Instance!.GetText("play_again"), () =>
        {
            if (MainManager.Instance!.IsState(GameState.Result))
            {
                MainManager.Instance.ChangeState(GameState.Again);
            }
        }, null, false);
    }
}

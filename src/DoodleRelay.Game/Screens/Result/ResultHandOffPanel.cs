/*
 * Shows how a finished game went and offers the ways on from it. Awake wires the three buttons and
 * adds to a stored result count, while _show recounts the notes in the game data and rebuilds the
 * rows through rowTemplate. Buttons, labels and rowTemplate must therefore be assigned before
 * either runs. Playing again either starts a new game directly or goes through a confirm dialog to
 * a state change, depending on the play mode.
 */
using System.Globalization;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.App;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Widgets;
using DoodleRelay.Protocol;
using R3;

namespace DoodleRelay.Game.Screens;

/// <summary>
/// A plain result screen until the real one is plugged into the game screen: how many notes came
/// through, each note's topic and final guess, and the ways on (main menu, play again, cheer).
/// </summary>
public sealed class ResultHandOffPanel : Panel
{
    public Label successCntText = null!;
    public Label failCntText = null!;
    public Node content = null!;
    public Func<Node, GameNote, int, Node> rowTemplate = null!;
    public Button topBtn = null!;
    public Button againBtn = null!;
    public Button cheerBtn = null!;

    public int cheerCount;

    protected override void Awake()
    {
        var main = MainManager.Instance!;
        // A tutorial leaves the stored count as it is; other modes add one, starting from 0 when
        // nothing is stored.
        if (!main.IsPlayMode(PlayMode.Tutorial))
        {
            var prefs = Loop.Platform.Preferences;
            prefs.SetInt(PreferenceKeys.ResultCount, prefs.GetInt(PreferenceKeys.ResultCount, 0) + 1);
        }
        topBtn.OnClickAsObservable(true).Subscribe(_ => MainManager.Instance!.FinishGame(true, MainManager.ShowInterstitial)).AddTo(this);
        againBtn.OnClickAsObservable(true).Subscribe(_ => playAgain()).AddTo(this);
        cheerBtn.OnClickAsObservable(true).Subscribe(_ =>
        {
            var m = MainManager.Instance!;
            m.InvokeRpc(TurnSync.Cheered, RpcTarget.All, m.myRoomPlayer.playerId);
            cheerCount++;
        }).AddTo(this);
        cheerBtn.Node.SetActive(!main.IsPlayMode(PlayMode.Tutorial, PlayMode.Device));
    }

    protected override void _show()
    {
        var main = MainManager.Instance!;
        var notes = main.gameData.noteList;
        var success = notes.Count(n => n.isSuccess());
        successCntText.Text = success.ToString(CultureInfo.InvariantCulture);
        // Whatever did not succeed counts as failed, so 5 notes with 3 successes show 3 and 2.
        failCntText.Text = (notes.Count - success).ToString(CultureInfo.InvariantCulture);
        // Rows from an earlier showing go first, or the list would hold each note twice.
        ObjectUtility.DestroyAllChildren(content);
        for (var i = 0; i < notes.Count; i++)
        {
            UiKit.PopIn(rowTemplate(content, notes[i], i), 0.08f * i);
        }
    }

    private void playAgain()
    {
        var main = MainManager.Instance!;
        // A press that comes after the result state has ended, or while leaving, does nothing.
        if (!main.IsState(GameState.Result) || main.IsLeaving)
        {
            return;
        }
        AudioManager.Instance?.Stop();
        if (main.IsPlayMode(PlayMode.Tutorial, PlayMode.Device))
        {
            var next = GameDataFactory.MakeGameInfo(main.roomInfo.playerNum, main.Random);
            main.AgainGame(next, () => LoadingManager.Instance?.HideSkelton());
            // Covers the screen until the curtain has closed over it.
            LoadingManager.Instance?.ShowSkelton();
            return;
        }
        DialogManager.Instance!.ShowConfirm(MasterManager.Instance!.GetText("play_again"), () =>
        {
            // The state may have moved on while the dialog was open, so it is checked again on
            // confirming.
            if (MainManager.Instance!.IsState(GameState.Result))
            {
                MainManager.Instance.ChangeState(GameState.Again);
            }
        }, null, false);
    }
}

/*
 * Gathers the room for a replay: Start raises the local againCount and hands it to the room, then
 * Update polls each frame until the players' counts agree. The master client puts the turn back to
 * 1, and a client builds its new SceneData once its room info shows that turn. isEnd latches
 * either outcome, so later frames do nothing.
 */
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Screens;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>
/// Online replay: the local player has asked to play again; wait until every player of the room
/// has asked too, then start a new game in a fresh scene, or give up when someone has gone.
/// </summary>
public sealed class StateAgain(StateData stateData, StateParts stateParts, MainManager main, UiManager ui) : StateBase(stateData, stateParts, main, ui)
{
    private bool isEnd;

    public bool IsEnd => isEnd;

    public override void Start()
    {
        var main = Main;
        main.myRoomPlayer.againCount++;
        main.room?.SetPlayerGameProperty(main.myRoomPlayer, false);
        LoadingManager.Instance?.ShowSkelton();
        LoadingManager.Instance?.Show(StateWait.WaitingMessage);
    }

    public override void Update()
    {
        if (isEnd)
        {
            return;
        }
        var main = Main;
        if (main.roomInfo.playerList.Exists(p => p.isOffline))
        {
            LoadingManager.Instance?.HideSkelton();
            LoadingManager.Instance?.Hide();
            isEnd = true;
            DialogManager.Instance!.ShowAlert(MasterManager.Instance!.GetText("play_again_fail"), () => Main.FinishGame(false, AdInterstitial.ShowAfterGame));
            return;
        }
        var mine = main.myRoomPlayer.againCount;
        // Counts are compared rather than flags: on a second replay a local count of 2 keeps
        // waiting while someone still stands at 1.
        if (main.roomPlayerList.Exists(p => p.againCount != mine))
        {
            return;
        }
        if (main.room?.IsMasterClient() == true)
        {
            main.roomInfo.nowTurn = 1;
            main.room.SetRoomProperty(main.roomInfo);
            foreach (var player in main.roomPlayerList)
            {
                player.endedTurn = 0;
                main.room.SetPlayerGameProperty(player, true);
            }
        }
        // The master passes in the same frame, having just set the turn; another client returns
        // here each frame until its room info shows turn 1.
        if (main.roomInfo.nowTurn != 1)
        {
            return;
        }
        isEnd = true;
        var next = new SceneData(main.roomInfo, main.roomPlayerList, main.myRoomPlayer, GameDataFactory.MakeReplayData(main.roomInfo, main.Random));
        main.AgainGame(next, null);
    }

    public override void Complete() => CancelPending();
}

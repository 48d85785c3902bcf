using DoodleRelay.Game.Common;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Screens;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>The local player is done: online he waits for the others; in pass-and-play this lasts no time.</summary>
public sealed class StateWait(StateData stateData, StateParts stateParts, MainManager main, UiManager ui) : StateBase(stateData, stateParts, main, ui)
{
    public const string WaitingMessage = "Waiting Others...";

    private int frame;
    private bool isDrawTurn;

    public override void Start()
    {
        var main = Main;
        isDrawTurn = main.IsDrawTurn(main.roomInfo.nowTurn);
        if (main.roomInfo.nowTurn == 1)
        {
            Ui.ChangeFooterNothing();
        }
        else
        {
            Ui.ChangeFooterCheer();
        }
        LoadingManager.Instance?.Show(WaitingMessage);
    }

    public override void Update()
    {
        frame++;
        Ui.ShowCenterText(CenterText(isDrawTurn, frame));
    }

    public override void Complete()
    {
        CancelPending();
        Ui.HideCenterText();
        LoadingManager.Instance?.Hide();
        Ui.ChangeFooterNormal();
        frame = 0;
        isDrawTurn = false;
    }

    /// <summary>Whether the local turn's timer started longer ago than a turn and its grace.</summary>
    public bool IsTimeout() =>
        DateUtility.Now > stateData.nowTurnStartTime.AddSeconds(Main.roomInfo.GetOptions().PlaySeconds(Consts) + Main.roomInfo.GetOptions().TimeoutSeconds(Consts));

    /// <summary>"Now Drawing" or "Now Guessing" with 0 to 3 dots, one more every 30 frames.</summary>
    public static string CenterText(bool isDrawTurn, int frame) =>
        (isDrawTurn ? "Now Drawing" : "Now Guessing") + new string('.', (frame % 120) / 30);
}

/*
 * Lets the player pick one count and reports OK and close through observables, leaving it to the
 * subscriber to hide or save. The choice has no field of its own: it is whichever ableBtn node is
 * active, written by setPlayerNum and read back by GetPlayerNum.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>Choosing how many play: one choice per count, close, and OK with the chosen count.</summary>
public sealed class PlayerNumSelect : Panel
{
    public NumBtnParts[] numBtnPartsArr = [];
    public Button? closeBtn;
    public Button? okBtn;

    public override Button? EscapeButton => closeBtn;
    private readonly Subject<int> onOkSubject = new();
    private readonly Subject<Unit> onCloseSubject = new();

    public Observable<int> OnOk => onOkSubject;

    public Observable<Unit> OnClose => onCloseSubject;

    protected override void Start()
    {
        foreach (var choice in numBtnPartsArr)
        {
            var num = choice.num;
            // Only the unselected look listens, so pressing the count already chosen changes
            // nothing.
            choice.disableBtn?.OnClickAsObservable(true).Subscribe(_ => setPlayerNum(num)).AddTo(this);
        }
        closeBtn?.OnClickAsObservable(true).Subscribe(_ => onCloseSubject.OnNext(Unit.Default)).AddTo(this);
        okBtn?.OnClickAsObservable(true).Subscribe(_ => onOkSubject.OnNext(GetPlayerNum())).AddTo(this);
    }

    public void SetPlayerNom(int playerNum) => setPlayerNum(playerNum);

    /// <summary>
    /// With counts 4, 5 and 6, passing 5 activates the ableBtn of 5 and the disableBtn of 4 and 6.
    /// Passing 9 leaves none selected, and GetPlayerNum then falls back to the default.
    /// </summary>
    public void setPlayerNum(int num)
    {
        foreach (var choice in numBtnPartsArr)
        {
            choice.ableBtn?.Node.SetActive(choice.num == num);
            choice.disableBtn?.Node.SetActive(choice.num != num);
        }
    }

    public int GetPlayerNum()
    {
        foreach (var choice in numBtnPartsArr)
        {
            if (choice.ableBtn is { Node.ActiveSelf: true })
            {
                return choice.num;
            }
        }
        return GameConst.Instance?.DevicePlayerDefaultNum ?? 4;
    }

    protected override void OnDestroy()
    {
        onOkSubject.Dispose();
        onCloseSubject.Dispose();
    }
}

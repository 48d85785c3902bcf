using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Widgets;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>
/// Pass-and-play set-up: pick the player count and confirm it. OK keeps the count (also for the
/// next launch) and goes back to the lobby, whose Play starts the game with it.
/// </summary>
public sealed class PlayModeDevice : Panel
{
    public PlayerNumSelect? playerNumSelect;

    /// <summary>The pace and topics of the device game; without it the game plays quick over every topic.</summary>
    public HostOptionsPicker? hostOptions;

    /// <summary>The options the next device game plays with.</summary>
    public GameOptions? Options => hostOptions?.Options;

    private readonly Subject<int> onChosenSubject = new();
    private int? playerNum;

    /// <summary>Emits the count each time the player confirms one with OK.</summary>
    public Observable<int> OnChosen => onChosenSubject;

    /// <summary>The confirmed count: the saved one, or the default when none is saved or it cannot be used.</summary>
    public int PlayerNum => playerNum ??= loadPlayerNum();

    protected override void Start()
    {
        playerNumSelect?.OnClose.Subscribe(_ => Hide()).AddTo(this);
        playerNumSelect?.OnOk.Subscribe(choose).AddTo(this);
    }

    protected override void _show()
    {
        playerNumSelect?.setPlayerNum(PlayerNum);
        hostOptions?.Reload();
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        if (Node.Find("Card") is { } card)
        {
            UiKit.PopIn(card);
        }
    }

    private void choose(int num)
    {
        if (!IsActive())
        {
            return;
        }
        playerNum = num;
        SaveManager.Instance!.SaveSimple(SimpleKeys.DevicePlayerNum, num);
        Hide();
        onChosenSubject.OnNext(num);
    }

    private static int defaultNum => GameConst.Instance?.DevicePlayerDefaultNum ?? 4;

    // Only a count the panel offers is used: a hand-edited or stale value must not start a game
    // for a number of players nobody could pick.
    private int loadPlayerNum()
    {
        int saved;
        try
        {
            saved = SaveManager.Instance!.LoadSimple(SimpleKeys.DevicePlayerNum, defaultNum);
        }
        catch (Exception e) when (SaveManager.IsUnreadable(e))
        {
            Logger.LogWarning("Saved \"{Key}\" cannot be read ({Reason}); {Default} players are used", SimpleKeys.DevicePlayerNum, e.Message, defaultNum);
            return defaultNum;
        }
        if (playerNumSelect is { numBtnPartsArr.Length: > 0 } select && !Array.Exists(select.numBtnPartsArr, c => c.num == saved))
        {
            Logger.LogWarning("Saved \"{Key}\" is {Value}, which is not offered; {Default} players are used", SimpleKeys.DevicePlayerNum, saved, defaultNum);
            return defaultNum;
        }
        return saved;
    }

    protected override void OnDestroy() => onChosenSubject.Dispose();
}

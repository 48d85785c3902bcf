using System.Globalization;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Transitions;

/// <summary>Between turns: the sketchbook slides in with "t/N", the numbers pop, and it slides away.</summary>
public sealed class TurnChangePanel(ISoundPlayer? sounds) : Panel
{
    public const string ClipName = "Show";
    public const string EndEvent = "onEnd";
    public const string TurnFormat = "{0}/{1}";

    public TurnChangeParts parts = null!;
    public Action action = () => { };

    /// <summary>The game whose turns change; set by the game screen with its controller.</summary>
    public IScreenGame game = null!;

    /// <summary>Shows the new turn's count elsewhere on screen; the game screen points it at its UI hub.</summary>
    public Action<int> setTurn = _ => { };

    protected override void Awake() => parts.animEvent.AddAnimEvent(EndEvent, () =>
    {
        action();
        Hide();
    });

    public void PlayAnime(Action? action)
    {
        this.action = action ?? (() => { });
        var main = game;
        var room = main.RoomInfo;
        parts.turnText.Text = string.Format(CultureInfo.InvariantCulture, TurnFormat, room.nowTurn, room.playerNum);
        if (parts.holderTitle is { } title)
        {
            var isDevice = main.IsPlayMode(PlayMode.Device);
            title.Node.SetActive(isDevice);
            if (isDevice && main.FindPlayerInfo(main.GetNowPlayerId(main.GetNowNote(), -1)) is { } holder)
            {
                title.SetNoteText(main.GetPlayerIndex(holder.playerId), holder.nickname, false, true);
            }
        }
        sounds?.PlaySe(nameof(Se.se_notepass));
        parts.simpleAnimation.Play(ClipName);
        setTurn(room.nowTurn);
    }
}

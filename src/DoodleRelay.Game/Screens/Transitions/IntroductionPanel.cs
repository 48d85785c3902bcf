using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Screens.Transitions;

/// <summary>
/// Presents the players of a room before the game, then fades away. There is one layout per even
/// player count; an odd count uses the next one up with the spare slot left out and the last
/// player centred in his row.
/// </summary>
public sealed class IntroductionPanel : Panel
{
    public static readonly TimeSpan StayTime = TimeSpan.FromSeconds(2);

    public Fade fade = null!;
    public IntroductionItemParts partsPlayer2 = null!;
    public IntroductionItemParts partsPlayer4 = null!;
    public IntroductionItemParts partsPlayer6 = null!;
    public IntroductionItemParts partsPlayer8 = null!;
    public IntroductionItemParts partsPlayer10 = null!;
    public IntroductionItemParts partsPlayer12 = null!;

    /// <summary>The game whose players are presented; set by the game screen with its controller.</summary>
    public IScreenGame game = null!;

    private IDisposable? fadeTimer;

    /// <summary>The layout in use since the last show, if the count had one.</summary>
    public IntroductionItemParts? ShownLayout { get; private set; }

    protected override void _show()
    {
        var main = game;
        var room = main.RoomInfo;
        var layouts = new[] { partsPlayer2, partsPlayer4, partsPlayer6, partsPlayer8, partsPlayer10, partsPlayer12 };
        ShownLayout = LayoutFor(room.playerNum);
        foreach (var layout in layouts)
        {
            layout.NoteTitleParent.SetActive(layout == ShownLayout);
        }
        NodeTweens.Opacity(Node).Alpha = 1;
        if (ShownLayout is null)
        {
            return;
        }
        var slots = ShownLayout.Slots();
        var count = Math.Min(room.playerList.Count, slots.Count);
        for (var i = 0; i < slots.Count; i++)
        {
            slots[i].Node.SetActive(i < count);
        }
        for (var i = 0; i < count; i++)
        {
            var player = room.playerList[i];
            slots[i].SetNoteText(i, player.nickname, player.playerId == main.MyRoomPlayer.playerId, false);
        }
        for (var i = 0; i < count; i++)
        {
            slots[i].Node.AnchoredPosition = IntroductionTemplate.SlotPosition(ShownLayout.capacity, i, count);
        }
        for (var i = 0; i < count; i++)
        {
            UiKit.PopIn(slots[i].Node, 0.06f * i);
        }
    }

    /// <summary>Stays for two seconds, then fades out and calls onEnd.</summary>
    public void PlayFadeOut(Action? onEnd)
    {
        fadeTimer?.Dispose();
        fadeTimer = Observable.Timer(StayTime).Subscribe(_ => fade.FadeOut(onEnd)).AddTo(this);
    }

    /// <summary>The layout for a player count: its own for an even count, the next one up for an odd one.</summary>
    public IntroductionItemParts? LayoutFor(int playerNum) => playerNum switch
    {
        2 => partsPlayer2,
        3 or 4 => partsPlayer4,
        5 or 6 => partsPlayer6,
        7 or 8 => partsPlayer8,
        9 or 10 => partsPlayer10,
        11 or 12 => partsPlayer12,
        _ => null,
    };

    protected override void _hide() => fadeTimer?.Dispose();
}

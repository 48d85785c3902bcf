using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Screens.Tabs;

/// <summary>
/// The tab strip of the note on screen: the topic, then one tab per turn naming who held the
/// note. The page worked from and this turn's page are the two live tabs; the strip slides so
/// they sit either side of its middle.
/// </summary>
public sealed class TabControl(ISoundPlayer? sounds) : Component
{
    /// <summary>Space between two tabs.</summary>
    public const float Gap = 15;

    /// <summary>Room kept at each end of the strip for the dots.</summary>
    public const float EndRoom = 60;

    public TabTape tabType;
    public Node tabContent = null!;

    /// <summary>The game whose notes the tabs show; set by the game screen with its controller.</summary>
    public IScreenGame game = null!;

    /// <summary>Makes one tab under the given parent.</summary>
    public Func<Node, TabItem> tabItemTemplate = null!;
    public List<TabItem> nowTabItemList = [];
    /// <summary>Marks at the strip's ends for tabs left out that way; set by the template.</summary>
    public Node? moreBefore;
    public Node? moreAfter;
    public Func<bool, bool> canSwitched = _ => false;
    public Action<bool> onSwitched = _ => { };

    private readonly CompositeDisposable tabSubscriptions = [];
    private int notePlayerId = -1;

    /// <summary>Builds the tabs for the note owned by playerId at the current turn.</summary>
    public void SetTab(int playerId, Func<bool, bool>? canSwitched, Action<bool>? onSwitched)
    {
        this.canSwitched = canSwitched ?? (_ => false);
        this.onSwitched = onSwitched ?? (_ => { });
        tabSubscriptions.Clear();
        foreach (var child in tabContent.Children.ToArray())
        {
            child.Destroy();
        }
        nowTabItemList.Clear();

        var main = game;
        var topic = tabItemTemplate(tabContent);
        topic.SetTypeTopic();
        topic.baseTrans.AnchoredPosition = Vector2.Zero;
        nowTabItemList.Add(topic);
        var w = topic.baseTrans.SizeDelta.X + Gap;

        var note = main.GameData.GetNote(playerId);
        var count = main.RoomInfo.playerNum;
        for (var turn = 1; turn <= count; turn++)
        {
            var tab = tabItemTemplate(tabContent);
            var holder = main.FindPlayerInfo(main.GetNowPlayerId(note, turn));
            tab.SetTypeTurn(turn, holder?.nickname ?? "");
            tab.baseTrans.AnchoredPosition = new Vector2(w * turn, 0);
            nowTabItemList.Add(tab);
        }
        notePlayerId = playerId;

        var t = main.RoomInfo.nowTurn;
        if (t >= 1 && t < nowTabItemList.Count)
        {
            var from = nowTabItemList[t - 1];
            from.SetSelected();
            from.btn.Interactable = false;
            from.OnClick.Subscribe(_ => SwitchTab(false)).AddTo(tabSubscriptions);
            var now = nowTabItemList[t];
            now.SetSelectable();
            now.btn.Interactable = true;
            now.OnClick.Subscribe(_ => SwitchTab(true)).AddTo(tabSubscriptions);
            from.btn.Node.LocalScale = new Vector3(0.9f, 0.9f, 1);
            now.btn.Node.LocalScale = new Vector3(0.9f, 0.9f, 1);
            var p = tabContent.AnchoredPosition;
            tabContent.AnchoredPosition = new Vector2((w * 0.5f) - now.baseTrans.AnchoredPosition.X, p.Y);
        }
        ShowWholeTabsOnly();
        RefreshHolders();
    }

    // A tab the strip would cut is left out, and the dots at that end say there are more.
    private void ShowWholeTabsOnly()
    {
        var half = ((tabContent.Parent?.SizeDelta.X ?? 0) / 2) - EndRoom;
        var before = false;
        var after = false;
        foreach (var tab in nowTabItemList)
        {
            var x = tabContent.AnchoredPosition.X + tab.baseTrans.AnchoredPosition.X;
            var halfWidth = tab.baseTrans.SizeDelta.X * tab.btn.Node.LocalScale.X / 2;
            var whole = MathF.Abs(x) + halfWidth <= half;
            tab.baseTrans.SetActive(whole);
            before |= !whole && x < 0;
            after |= !whole && x > 0;
        }
        moreBefore?.SetActive(before);
        moreAfter?.SetActive(after);
    }

    /// <summary>Marks the tab of every holder whose connection dropped while his seat is kept.</summary>
    public void RefreshHolders()
    {
        var main = game;
        if (main is null || notePlayerId < 0 || main.GameData.GetNoteIndex(notePlayerId) < 0)
        {
            return;
        }
        var note = main.GameData.GetNote(notePlayerId);
        for (var turn = 1; turn < nowTabItemList.Count; turn++)
        {
            nowTabItemList[turn].SetReconnecting(main.IsReconnecting(main.GetNowPlayerId(note, turn)));
        }
    }

    /// <summary>To this turn's page (true) or to the page it works from (false), if the panel allows it.</summary>
    public void SwitchTab(bool isOnAnswer)
    {
        if (!canSwitched(isOnAnswer))
        {
            sounds?.PlaySe(nameof(Se.se_popupwindow));
            return;
        }
        var t = game.RoomInfo.nowTurn;
        if (t < 1 || t >= nowTabItemList.Count)
        {
            return;
        }
        var opened = nowTabItemList[isOnAnswer ? t : t - 1];
        var other = nowTabItemList[isOnAnswer ? t - 1 : t];
        opened.btn.Interactable = false;
        opened.SetSelected();
        other.btn.Interactable = true;
        other.SetSelectable();
        sounds?.PlaySe(nameof(Se.se_ok));
        onSwitched(isOnAnswer);
    }

    /// <summary>Shows which live tab is open, without a sound or the switch callback (the states open pages themselves).</summary>
    public void MarkOpened(bool isOnAnswer)
    {
        var t = game.RoomInfo.nowTurn;
        if (t < 1 || t >= nowTabItemList.Count)
        {
            return;
        }
        var opened = nowTabItemList[isOnAnswer ? t : t - 1];
        var other = nowTabItemList[isOnAnswer ? t - 1 : t];
        opened.btn.Interactable = false;
        opened.SetSelected();
        other.btn.Interactable = true;
        other.SetSelectable();
    }

    protected override void OnDestroy() => tabSubscriptions.Dispose();
}

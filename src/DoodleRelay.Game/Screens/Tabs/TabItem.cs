using System.Globalization;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Screens.Tabs;

/// <summary>One tab of a note: its topic, or a turn with who held the note then.</summary>
public sealed class TabItem : Component
{
    public Node baseTrans = null!;
    public Button btn = null!;
    public Node disableImg = null!;
    public Node selectableImg = null!;
    public Node selected = null!;
    public Node topicIcon = null!;
    public Node answerIcon = null!;
    public Node drawIcon = null!;
    public Label nameText = null!;
    public Label turnText = null!;

    /// <summary>Shown while the turn's holder is away and may come back into his seat.</summary>
    public Node? reconnectingMark;
    private readonly Subject<Unit> onClickSubject = new();

    /// <summary>Every click of the tab's button.</summary>
    public Observable<Unit> OnClick => onClickSubject;

    protected override void Awake() => btn.OnClickAsObservable.Subscribe(onClickSubject.OnNext).AddTo(this);

    public void SetTypeTopic()
    {
        topicIcon.SetActive(true);
        answerIcon.SetActive(false);
        drawIcon.SetActive(false);
        turnText.Node.SetActive(false);
        nameText.Node.SetActive(false);
    }

    public void SetTypeTurn(int turn, string name)
    {
        topicIcon.SetActive(false);
        drawIcon.SetActive(turn % 2 != 0);
        answerIcon.SetActive(turn % 2 == 0);
        turnText.Node.SetActive(true);
        turnText.Text = turn.ToString(CultureInfo.InvariantCulture);
        nameText.Node.SetActive(true);
        nameText.Text = name ?? "";
    }

    public void SetSelectable()
    {
        selectableImg.SetActive(true);
        disableImg.SetActive(false);
        selected.SetActive(false);
        Tint(Palette.Ink);
    }

    public void SetSelected()
    {
        selected.SetActive(true);
        disableImg.SetActive(false);
        selectableImg.SetActive(false);
        Tint(Palette.Card);
    }

    /// <summary>Marks the holder as reconnecting; his name pales meanwhile.</summary>
    public void SetReconnecting(bool isReconnecting)
    {
        reconnectingMark?.SetActive(isReconnecting);
        nameText.Color = isReconnecting ? Palette.InkSecondary : IsSelected ? Palette.Card : Palette.Ink;
    }

    public bool IsReconnecting => reconnectingMark?.ActiveSelf == true;

    public bool IsSelected => selected.ActiveSelf;

    public bool IsSelectable => selectableImg.ActiveSelf;

    // The active tab is primary with white text; the others keep ink text.
    private void Tint(Color color)
    {
        turnText.Color = color;
        nameText.Color = IsReconnecting ? Palette.InkSecondary : color;
    }

    protected override void OnDestroy() => onClickSubject.Dispose();
}

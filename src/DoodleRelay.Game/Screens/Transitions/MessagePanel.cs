using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Screens.Transitions;

/// <summary>A title and a message, closed by the player; the tutorial talks through it.</summary>
public sealed class MessagePanel : Panel
{
    public const char NoBreakSpace = '\u00A0';

    public Label titleText = null!;
    public Label contentText = null!;
    public Button closeBtn = null!;

    public override Button? EscapeButton => closeBtn;
    public Action? onClose;
    public VerticalLayoutGroup layoutGroup = null!;
    public ContentSizeFitter sizeFitter = null!;
    public CanvasGroup canvasGroup = null!;

    private IDisposable? reveal;

    protected override void Awake() => closeBtn.OnClickAsObservable(true).Subscribe(_ => Hide()).AddTo(this);

    /// <summary>The texts of two ids; the message breaks only at its own line breaks.</summary>
    public void SetMessage(string titleTextId, string contentTextId)
    {
        var master = MasterManager.Instance!;
        titleText.Text = master.GetText(titleTextId);
        contentText.Text = master.GetText(contentTextId).Replace(' ', NoBreakSpace);
    }

    public void SetCallback(Action? onClose) => this.onClose = onClose;

    protected override void _show()
    {
        // Hidden for a frame, so nobody sees the card before it has its size.
        canvasGroup.Alpha = 0;
        reveal?.Dispose();
        reveal = Observable.NextFrame().Subscribe(_ =>
        {
            Engine.Ui.LayoutEngine.LayoutSubtree(layoutGroup.Node, Loop.Platform.TextMeasurer);
            canvasGroup.Alpha = 1;
            UiKit.PopIn(layoutGroup.Node);
        }).AddTo(this);
    }

    /// <summary>Hides, then runs the close action once: it may show the next message at once.</summary>
    public override void Hide()
    {
        var action = onClose;
        onClose = null;
        base.Hide();
        action?.Invoke();
    }

    protected override void _hide() => reveal?.Dispose();
}

/*
 * Fills a title and a text from master data and runs an optional callback when the panel hides.
 * Showing it makes the card transparent for a frame, so text set just after Show is laid out
 * before the card pops in. TutorialPanel inherits this display but replaces Start and _hide, so
 * there the callback comes from its OK button.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby.Panels;

/// <summary>A mode's rules: a title and a text by id, a close button, and an optional action on closing.</summary>
public class RulePanel : Panel
{
    public Label? titleText;
    public Label? ruleText;
    public Button? closeBtn;
    public Action? onClose;
    public VerticalLayoutGroup? layoutGroup;
    public ContentSizeFitter? sizeFitter;
    public CanvasGroup? canvasGroup;

    public override Button? EscapeButton => closeBtn;

    public void SetRule(string titleTextId, string ruleTextId)
    {
        var master = MasterManager.Instance!;
        if (titleText != null)
        {
            titleText.Text = master.GetText(titleTextId);
        }
        if (ruleText != null)
        {
            ruleText.Text = StringUtility.ReplaceSpaceToNoReturnChar(master.GetText(ruleTextId));
        }
    }

    /// <summary>
    /// Replaces the earlier callback, and null removes it. It is not cleared after running, so it
    /// runs again at the next hide.
    /// </summary>
    public void SetCallback(Action? onClose) => this.onClose = onClose;

    protected override void Start() => closeBtn?.OnClickAsObservable(true).Subscribe(_ => Hide()).AddTo(this);

    protected override void _show()
    {
        // One frame hidden: the new text is laid out before anybody sees it.
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0;
        }
        Observable.NextFrame().Subscribe(_ =>
        {
            if (layoutGroup != null)
            {
                // The card's height follows its text, so the layout must be done before the card
                // turns visible.
                Engine.Ui.LayoutEngine.LayoutSubtree(layoutGroup.Node, Loop.Platform.TextMeasurer);
            }
            if (canvasGroup != null)
            {
                canvasGroup.Alpha = 1;
                UiKit.PopIn(canvasGroup.Node);
            }
        }).AddTo(this);
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
    }

    protected override void _hide() => onClose?.Invoke();
}

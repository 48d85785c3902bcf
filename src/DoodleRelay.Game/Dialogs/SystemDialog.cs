using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Widgets;
using DoodleRelay.Game.Widgets.Numbers;
using R3;

namespace DoodleRelay.Game.Dialogs;

/// <summary>
/// One dialog of the pool: an alert, a confirmation, or a message that closes itself. It counts
/// as showing from "Show" until its close animation has ended; the action a button chose runs
/// only then, never at the press.
/// </summary>
public sealed class SystemDialog : Component
{
    public const string ShowTrigger = "Show";
    public const string CloseTrigger = "Close";
    public const string ShowEndEvent = nameof(OnShowAnimEnd);
    public const string CloseEndEvent = nameof(OnCloseAnimEnd);

    private static readonly Action Nothing = () => { };

    // The elements below are set by the template.
    public bool isTextComponent = true;
    public Node baseTrans = null!;
    public Node blockTrans = null!;
    public AnimationPlayer animator = null!;
    public RichText textMesh = null!;
    public Label textNormal = null!;
    public Node itemNumTrans = null!;
    public DispNumRichText txtItemNum = null!;
    public Button btnBuy = null!;
    public Button btnBuyDisable = null!;
    public RichText txtBuy = null!;
    public RichText txtBuyDisable = null!;
    public Button btnClose = null!;
    public Button btnReward = null!;
    public Button btnYes = null!;
    public Button btnNo = null!;

    /// <summary>Rows of the card that fold away when none of their children shows.</summary>
    public Node[] rows = [];

    private Action onClose = Nothing;
    private Action onYes = Nothing;
    private Action onNo = Nothing;
    private Action onBuy = Nothing;
    private bool isManualHideYes;
    private bool isManualHideBuy;
    private Action nowHideCallback = Nothing;
    private IDisposable? autoClose;
    private int uses;
    private bool closing;

    /// <summary>The message as it is shown now, whichever label carries it.</summary>
    public string Text => isTextComponent ? textNormal.Text : textMesh.Text;

    protected override void Awake()
    {
        animator.OnEvent.Subscribe(name =>
        {
            if (name == ShowEndEvent)
            {
                OnShowAnimEnd();
            }
            else if (name == CloseEndEvent)
            {
                OnCloseAnimEnd();
            }
        }).AddTo(this);
    }

    protected override void Start()
    {
        btnClose.OnClickAsObservable(true).Subscribe(_ => Hide(onClose)).AddTo(this);
        btnYes.OnClickAsObservable(true).Subscribe(_ => pressYes()).AddTo(this);
        btnReward.OnClickAsObservable(true).Subscribe(_ => pressYes()).AddTo(this);
        btnNo.OnClickAsObservable(true).Subscribe(_ => Hide(onNo)).AddTo(this);
        btnBuy.OnClickAsObservable(true).Subscribe(_ => pressBuy()).AddTo(this);
    }

    public void MakeNothing(string text, float closeSec, Action? onClose)
    {
        reset();
        SetText(text);
        var action = onClose ?? Nothing;
        this.onClose = action;
        // NaN and negative delays close at the next timer check; the timer dies with the dialog.
        var delay = TimeSpan.FromSeconds(closeSec > 0 ? Math.Min(closeSec, TimeSpan.MaxValue.TotalSeconds / 2) : 0);
        autoClose = Observable.Timer(delay, Loop.Time).Subscribe(_ => Hide(action)).AddTo(this);
        syncRows();
    }

    public void MakeAlert(string text, Action? onClose)
    {
        reset();
        SetText(text);
        this.onClose = onClose ?? Nothing;
        btnClose.Node.SetActive(true);
        syncRows();
    }

    public void MakeConfirm(string text, Action? onYes, Action? onNo, bool isReward)
    {
        reset();
        SetText(text);
        this.onYes = onYes ?? Nothing;
        this.onNo = onNo ?? Nothing;
        btnReward.Node.SetActive(isReward);
        btnYes.Node.SetActive(!isReward);
        btnNo.Node.SetActive(true);
        syncRows();
    }

    public void Show()
    {
        if (IsShowing())
        {
            return;
        }
        // The newest dialog draws, and takes the pointer, above the ones already open.
        Node.SetAsLastSibling();
        closing = false;
        syncRows();
        baseTrans.SetActive(true);
        blockTrans.SetActive(true);
        animator.SetTrigger(ShowTrigger);
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
    }

    public void Hide(Action? callback)
    {
        if (!IsShowing())
        {
            return;
        }
        // A second Hide while closing restarts the close and only its callback runs.
        nowHideCallback = callback ?? Nothing;
        closing = true;
        blockTrans.SetActive(true);
        animator.SetTrigger(CloseTrigger);
    }

    public bool IsShowing() => baseTrans.ActiveSelf;

    /// <summary>
    /// Disposing the result closes what the dialog shows now, unanswered: a pending answer is
    /// dropped, and a later use of the pooled dialog is left alone.
    /// </summary>
    public IDisposable DismissOnDispose()
    {
        var use = uses;
        return Disposable.Create(() =>
        {
            if (uses == use)
            {
                Hide(null);
            }
        });
    }

    /// <summary>Showing, but on its way out: its close animation runs.</summary>
    public bool IsClosing => closing && IsShowing();

    /// <summary>
    /// Closes the dialog the way its dismissing button would (Escape): an alert as with close, a
    /// confirmation as with no, a self-closing message at once with its own action. False when the
    /// dialog is not open, already closing, or offers no way to decline.
    /// </summary>
    public bool Dismiss()
    {
        if (!IsShowing() || closing)
        {
            return false;
        }
        if (btnClose.Node.ActiveSelf)
        {
            Hide(onClose);
        }
        else if (btnNo.Node.ActiveSelf)
        {
            Hide(onNo);
        }
        else if (!btnYes.Node.ActiveSelf && !btnReward.Node.ActiveSelf && !btnBuy.Node.ActiveSelf && !btnBuyDisable.Node.ActiveSelf)
        {
            Hide(onClose);
        }
        else
        {
            return false;
        }
        return true;
    }

    public void OnShowAnimEnd() => blockTrans.SetActive(false);

    public void OnCloseAnimEnd()
    {
        closing = false;
        blockTrans.SetActive(false);
        baseTrans.SetActive(false);
        var callback = nowHideCallback;
        nowHideCallback = Nothing;
        callback();
    }

    public void SetManualHideYes() => isManualHideYes = true;

    public void SetYesCallback(Action? onYes) => this.onYes = onYes ?? Nothing;

    public void SetNoCallback(Action? onNo) => this.onNo = onNo ?? Nothing;

    public void SetText(string text)
    {
        text ??= "";
        textNormal.Node.SetActive(isTextComponent);
        textMesh.Node.SetActive(!isTextComponent);
        if (isTextComponent)
        {
            textNormal.Text = text;
        }
        else
        {
            textMesh.Text = text;
        }
    }

    public void SetItemNum(double num, string itemIconName)
    {
        itemNumTrans.SetActive(true);
        txtItemNum.prifix = string.IsNullOrEmpty(itemIconName) ? "" : $"<sprite name=\"{itemIconName}\">";
        if (double.IsFinite(num))
        {
            // A new icon with an unchanged count must still be written: forget the shown value.
            txtItemNum.numNow = new BigInteger(Math.Truncate(num)) + 1;
        }
        txtItemNum.SetNumImmidiate(num);
        syncRows();
    }

    public void SetBuyButton(bool isAble, string text, Action? onBuy, bool isManualHideBuy)
    {
        btnBuy.Node.SetActive(isAble);
        btnBuyDisable.Node.SetActive(!isAble);
        txtBuy.Text = text ?? "";
        txtBuyDisable.Text = text ?? "";
        this.isManualHideBuy = isManualHideBuy;
        this.onBuy = onBuy ?? Nothing;
        syncRows();
    }

    protected override void OnDestroy() => autoClose?.Dispose();

    private void pressYes()
    {
        if (isManualHideYes)
        {
            onYes();
            return;
        }
        Hide(onYes);
    }

    private void pressBuy()
    {
        if (isManualHideBuy)
        {
            onBuy();
            return;
        }
        Hide(onBuy);
    }

    private void reset()
    {
        uses++;
        // A self-closing timer of an earlier use must not close what the dialog shows now.
        autoClose?.Dispose();
        autoClose = null;
        btnClose.Node.SetActive(false);
        btnReward.Node.SetActive(false);
        btnYes.Node.SetActive(false);
        btnNo.Node.SetActive(false);
        btnBuy.Node.SetActive(false);
        btnBuyDisable.Node.SetActive(false);
        itemNumTrans.SetActive(false);
        isManualHideYes = false;
        isManualHideBuy = false;
        nowHideCallback = Nothing;
        refreshCaptions();
    }

    // Captions follow the language chosen at start-up, which may come after the pool was made.
    private void refreshCaptions()
    {
        if (!MasterManager.HasInstance)
        {
            return;
        }
        var master = MasterManager.Instance!;
        setCaption(btnClose, master.GetText(DialogTemplates.CloseTextId));
        setCaption(btnYes, master.GetText(DialogTemplates.YesTextId));
        setCaption(btnReward, master.GetText(DialogTemplates.YesTextId));
        setCaption(btnNo, master.GetText(DialogTemplates.NoTextId));
    }

    private static void setCaption(Button button, string text)
    {
        if (button.Node.GetComponent<PillButton>() is { } pill)
        {
            pill.Caption.Text = text;
        }
    }

    private void syncRows()
    {
        foreach (var row in rows)
        {
            var any = false;
            foreach (var child in row.Children)
            {
                any |= child.ActiveSelf;
            }
            row.SetActive(any);
        }
    }
}

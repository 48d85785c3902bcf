using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using R3;

namespace DoodleRelay.Game.Widgets;

/// <summary>Base of every panel that shows and hides; derived panels hook in through _show and _hide.</summary>
public class Panel : Component
{
    /// <summary>A button whose only job is to close this panel; wired on the first Show.</summary>
    public Button? closeOnlyBtn;

    protected bool isThisInited;

    /// <summary>What Escape presses to close this panel; nothing when the player cannot close it.</summary>
    public virtual Button? EscapeButton => closeOnlyBtn;

    public virtual void Show()
    {
        Node.SetActive(true);
        _show();
        if (!isThisInited)
        {
            isThisInited = true;
            closeOnlyBtn?.OnClickAsObservable(true).Subscribe(_ => Hide()).AddTo(this);
        }
    }

    public virtual void Hide()
    {
        _hide();
        Node.SetActive(false);
    }

    public virtual void Toggle()
    {
        if (IsActive())
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public virtual bool IsActive() => Node.ActiveSelf;

    protected virtual void _show()
    {
    }

    protected virtual void _hide()
    {
    }
}

using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby.Panels;

/// <summary>The rules of a mode on its first start, with a "don't show again" tick and an OK that goes on.</summary>
public sealed class TutorialPanel : RulePanel
{
    public Image? checkImg;
    public Button? checkBtn;
    public Button? okBtn;
    public Label? checkText;
    public PlayMode playMode;

    public bool IsCheckNextNoShow() => checkImg?.Node.ActiveSelf ?? false;

    protected override void Start()
    {
        checkBtn?.OnClickAsObservable(true).Subscribe(_ => checkImg?.Node.SetActive(!checkImg.Node.ActiveSelf)).AddTo(this);
        okBtn?.OnClickAsObservable(true).Subscribe(_ => onClose?.Invoke()).AddTo(this);
        closeBtn?.OnClickAsObservable(true).Subscribe(_ => Hide()).AddTo(this);
        if (checkText != null)
        {
            checkText.Text = MasterManager.Instance!.GetText("tutorial_checkbox");
        }
    }

    protected override void _hide()
    {
    }
}

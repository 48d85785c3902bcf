using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Results;

/// <summary>One note of the list opened over the result screen: its owner and its whole chain.</summary>
public sealed class ResultNotePanel : Panel
{
    public NoteTitleParts noteTitleParts = null!;
    public ResultNoteDetailPanel noteDetailPanel = null!;
    public Button okBtn = null!;

    public Button? shareBtn;
    public ShareCanvas? shareCanvas;
    public GameNote? nowNote;

    /// <summary>The card that pops in; the veil behind it just appears.</summary>
    public Node? card;

    protected override void Awake()
    {
        okBtn.OnClickAsObservable(true).Subscribe(_ => Hide()).AddTo(this);
        shareBtn?.OnClickAsObservable(true).Subscribe(_ =>
        {
            if (nowNote is not null)
            {
                Share.SharePanel(shareCanvas, Node, nowNote);
            }
        }).AddTo(this);
    }

    public void SetNote(GameNote note)
    {
        ArgumentNullException.ThrowIfNull(note);
        nowNote = note;
        ResultListItemOneParts.SetOwnerTitle(noteTitleParts, note);
        noteDetailPanel.Show();
        noteDetailPanel.SetNote(note);
    }

    protected override void _show()
    {
        if (card != null)
        {
            UiKit.PopIn(card);
        }
    }
}

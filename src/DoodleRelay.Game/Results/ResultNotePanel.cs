using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Results;

/// <summary>One note of the list opened over the result screen: its owner and its whole chain.</summary>
public sealed class ResultNotePanel : Panel
{
    public NoteTitleParts noteTitleParts = null!;
    public ResultNoteDetailPanel noteDetailPanel = null!;
    public Button okBtn = null!;

    public override Button? EscapeButton => okBtn;

    /// <summary>Opens the share choices: the still picture, the sketchbook as an animation, or the chain as a tall strip.</summary>
    public Button? shareBtn;
    public ShareChoicePanel? shareChoices;

    /// <summary>Plays the chain in order; pressed again while it plays, shows it whole.</summary>
    public Button? playBtn;
    public SketchbookPlayback? playback;

    public SketchbookShare? film;
    public ShareCanvas? shareCanvas;
    public GameNote? nowNote;

    /// <summary>The card that pops in; the veil behind it just appears.</summary>
    public Node? card;

    /// <summary>The chain's area on the card and the buttons' frame over the card's foot; both follow the card's height.</summary>
    public Node? chainView;
    public Node? foot;

    public const float ChainTop = 180;
    public const float FootHeight = 250;
    public const float MinChainHeight = 400;
    public const float MaxChainHeight = 1480;

    /// <summary>The card's height for a chain of this height: a short chain leaves no empty card below it.</summary>
    public static float CardHeight(float chainHeight) => ChainTop + Math.Clamp(chainHeight, MinChainHeight, MaxChainHeight) + FootHeight;

    protected override void Awake()
    {
        okBtn.OnClickAsObservable(true).Subscribe(_ => Hide()).AddTo(this);
        playBtn?.OnClickAsObservable(true).Subscribe(_ =>
        {
            if (nowNote is not null)
            {
                playback?.Toggle(nowNote);
            }
        }).AddTo(this);
        shareBtn?.OnClickAsObservable(true).Subscribe(_ =>
        {
            if (nowNote is null || film is { IsEncoding: true })
            {
                return;
            }
            if (shareChoices is null)
            {
                Share.SharePanel(shareCanvas, Node, nowNote);
                return;
            }
            shareChoices.Show();
        }).AddTo(this);
        shareChoices?.Offer(() => nowNote, playback, note => Share.SharePanel(shareCanvas, Node, note), film);
    }

    public void SetNote(GameNote note)
    {
        ArgumentNullException.ThrowIfNull(note);
        playback?.Skip();
        shareChoices?.Hide();
        nowNote = note;
        ResultListItemOneParts.SetOwnerTitle(noteTitleParts, note);
        noteDetailPanel.Show();
        noteDetailPanel.SetNote(note);
    }

    protected override void Update()
    {
        var content = noteDetailPanel.scrollRect.Content;
        if (card is null || content is null || content.Rect.Height <= 0)
        {
            return;
        }
        var height = CardHeight(content.Rect.Height);
        if (MathF.Abs(card.SizeDelta.Y - height) < 0.5f)
        {
            return;
        }
        card.SizeDelta = card.SizeDelta with { Y = height };
        if (foot is not null)
        {
            foot.SizeDelta = foot.SizeDelta with { Y = height };
        }
        if (chainView is not null)
        {
            chainView.SizeDelta = chainView.SizeDelta with { Y = height - ChainTop - FootHeight };
        }
    }

    protected override void _hide() => shareChoices?.Hide();

    protected override void _show()
    {
        if (card != null)
        {
            UiKit.PopIn(card);
        }
    }
}

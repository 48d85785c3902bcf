using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.GameFlow.Records;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Results;

/// <summary>One drawing of a chain, full size: as big as the card it was drawn on.</summary>
public sealed class ResultDrawingPanel : Panel
{
    public Image drawingImg = null!;

    public Button? shareBtn;
    public ShareCanvas? shareCanvas;
    public GameNote? nowNote;

    /// <summary>The card that pops in; the veil behind it just appears.</summary>
    public Node? card;

    protected override void Awake()
    {
        // The drawing card's size, so that a stroke is exactly as long as when it was drawn.
        if (DrawingManager.HasInstance)
        {
            drawingImg.Node.SizeDelta = DrawingManager.Instance!.GetDrawRectSize();
        }
        shareBtn?.OnClickAsObservable(true).Subscribe(_ =>
        {
            if (drawingImg.Texture is { } shown && nowNote is not null)
            {
                Share.SharePicture(shareCanvas, shown, nowNote);
            }
        }).AddTo(this);
    }

    public void SetImage(RgbaImage? texture, GameNote note)
    {
        drawingImg.Texture = texture;
        nowNote = note;
    }

    protected override void _show()
    {
        if (card != null)
        {
            UiKit.PopIn(card);
        }
    }
}

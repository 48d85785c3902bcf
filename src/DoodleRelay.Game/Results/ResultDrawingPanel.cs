using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Replay;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Results;

/// <summary>One drawing of a chain, full size: as big as the card it was drawn on, with a button that replays it stroke by stroke (a tap on the drawing skips to its end).</summary>
public sealed class ResultDrawingPanel : Panel
{
    public Image drawingImg = null!;

    public Button? shareBtn;
    public Button? playBtn;

    /// <summary>The drawing itself, tapped to skip a replay.</summary>
    public Button? skipBtn;
    public ShareCanvas? shareCanvas;
    public GameNote? nowNote;

    /// <summary>The card that pops in; the veil behind it just appears.</summary>
    public Node? card;

    private RgbaImage? stored;
    private DrawingReplay? replay;

    public bool IsReplaying => replay is not null;

    protected override void Awake()
    {
        // The drawing card's size, so that a stroke is exactly as long as when it was drawn.
        if (DrawingManager.HasInstance)
        {
            drawingImg.Node.SizeDelta = DrawingManager.Instance!.GetDrawRectSize();
        }
        shareBtn?.OnClickAsObservable(true).Subscribe(_ =>
        {
            // The finished drawing is shared, even halfway through a replay.
            if (stored is { } shown && nowNote is not null)
            {
                Share.SharePicture(shareCanvas, shown, nowNote);
            }
        }).AddTo(this);
        playBtn?.OnClickAsObservable(true).Subscribe(_ => Play()).AddTo(this);
        skipBtn?.OnClickAsObservable(true).Subscribe(_ => SkipReplay()).AddTo(this);
    }

    public void SetImage(RgbaImage? texture, GameNote note)
    {
        stopReplay();
        stored = texture;
        drawingImg.Texture = texture;
        nowNote = note;
        playBtn?.Node.SetActive(texture is not null && StrokeTape.Of(texture) is { Count: > 0 });
    }

    /// <summary>Replays the shown drawing from its first stroke; one already playing starts again.</summary>
    public void Play()
    {
        if (stored is null || StrokeTape.Of(stored) is not { Count: > 0 } tape)
        {
            return;
        }
        replay = new DrawingReplay(tape, stored);
        drawingImg.Texture = replay.Picture;
        playBtn?.Node.SetActive(false);
    }

    public void SkipReplay()
    {
        if (replay is null)
        {
            return;
        }
        replay.Skip();
        stopReplay();
    }

    protected override void Update()
    {
        base.Update();
        if (replay is not null && !replay.Advance(Loop.DeltaTime))
        {
            stopReplay();
        }
    }

    // The stored picture comes back at the end: the replay's own copy is let go.
    private void stopReplay()
    {
        if (replay is null)
        {
            return;
        }
        replay = null;
        drawingImg.Texture = stored;
        playBtn?.Node.SetActive(true);
    }

    protected override void _hide()
    {
        stopReplay();
        base._hide();
    }

    protected override void _show()
    {
        if (card != null)
        {
            UiKit.PopIn(card);
        }
    }
}

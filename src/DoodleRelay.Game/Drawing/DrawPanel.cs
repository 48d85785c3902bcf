using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.Screens.Panels;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// The screen of a drawing turn, and of the topic phase before it: the topic page, and the
/// drawing page whose card the local canvas covers, with the clear button, the drawing hint and
/// a pen marker at the finger while it paints.
/// </summary>
public sealed class DrawPanel : TurnBasePanel
{
    public const string ConfirmClearTextId = "confirm_draw_clear";
    public const string MiniHintTextId = "mini_help_draw";
    public const string PleaseInputTopicTextId = "please_input_topic";

    public Button deleteBtn = null!;
    public Node miniHint = null!;
    public Node miniHintSetTopic = null!;
    public Label randomMiniHintText = null!;
    public Node drawingPen = null!;
    public bool isDrawn;
    public bool isDrawing;

    /// <summary>The next <see cref="TurnBasePanel.Initialize"/> leaves the canvas as it is (a turn taken up again); it applies once.</summary>
    public bool keepDrawingOnInitialize;

    /// <summary>The topic in a pill over the drawing card, so the player sees what to draw while drawing.</summary>
    public Node topicPill = null!;
    public Label topicPillText = null!;

    /// <summary>Off where the screen shows the topic elsewhere (the game's header).</summary>
    public bool showTopicPill = true;

    /// <summary>Width of the pill around its text: what it adds to the text, and the most it may take.</summary>
    public float topicPillPadding = 144;
    public float topicPillMaxWidth = 880;

    /// <summary>The drawing card, and its inside that the local canvas covers exactly.</summary>
    public Node drawCard = null!;
    public Node drawCardInside = null!;

    /// <summary>Colours, sizes, eraser, fill, undo and redo, under the card.</summary>
    public DrawToolBar toolBar = null!;

    private Brushpad? wiredPaint;
    private IDisposable? clearQuestion;

    private static DrawingManager? Manager => DrawingManager.Instance;

    protected override void Awake()
    {
        deleteBtn.OnClickAsObservable(true).Subscribe(_ => confirmClear()).AddTo(this);
        // After every update of the frame: the marker shows exactly on frames that stamped.
        Observable.EveryUpdate(Loop.Frames).Subscribe(_ => updatePen()).AddTo(this);
        wirePaint();
    }

    protected override void Update()
    {
        if (parts.contentPanel.ActiveSelf)
        {
            refreshTopicPill();
        }
    }

    public void ShowPaint() => Manager?.ShowMyPaint();

    public void HidePaint() => Manager?.HideMyPaint();

    public void ClearDraw() => Manager?.ClearMyPaint();

    /// <summary>
    /// Lays the drawing hint over the card. The canvas stays live under it and the hint lets the
    /// pointer through, so the touch that clears the hint (at its first stamp) draws as well.
    /// </summary>
    /// <summary>The drawing hint over an empty card, or the card alone when the drawing taken up again has strokes already.</summary>
    public void ShowMiniHintUnlessDrawn()
    {
        if (isDrawn)
        {
            ShowPaint();
            return;
        }
        ShowMiniHint();
    }

    public void ShowMiniHint()
    {
        ShowPaint();
        parts.contentText.Text = MasterManager.Instance?.GetText(MiniHintTextId) ?? "";
        miniHint.SetActive(true);
    }

    public string GetTopic() => parts.topicPanel.GetTopicText();

    public void DecideTopic()
    {
        parts.topicPanel.DecideTopic();
        refreshTopicPill();
    }

    /// <summary>A new image of the local canvas, the caller's to keep.</summary>
    public RgbaImage GetDrawingTexture() => Manager!.GetMyPaint()!.GetCanvasAsTexture();

    public override bool CheckTurnEnd() => isDrawn;

    protected override void _initialize()
    {
        wirePaint();
        isDrawn = keepDrawingOnInitialize && Manager?.GetMyPaint() is { } kept && !kept.IsBlank();
        if (!keepDrawingOnInitialize)
        {
            ClearDraw();
        }
        keepDrawingOnInitialize = false;
        if (Manager?.Game is not { } game)
        {
            return;
        }
        var note = game.GetNowNote();
        if (note.answerList.Count > 0)
        {
            parts.topicPanel.SetTopic(note.answerList[^1]);
        }
        else if (note.topicId.Length > 0)
        {
            parts.topicPanel.SetTopicFromId(note.topicId);
        }
        else
        {
            // A typed topic has no catalogue id to look up: show it as typed.
            parts.topicPanel.SetTopic(note.topic);
        }
        refreshTopicPill();
    }

    /// <summary>At the first turn the drawing page waits for a topic; nothing else is refused.</summary>
    protected override bool _canSwitchPanel(bool isToContent)
    {
        if (!isToContent || Manager?.Game?.NowTurn != 1 || !string.IsNullOrWhiteSpace(GetTopic()))
        {
            return true;
        }
        var text = MasterManager.Instance?.GetText(PleaseInputTopicTextId) ?? PleaseInputTopicTextId;
        DialogManager.Instance?.ShowAlert(text, null);
        return false;
    }

    protected override void _switched(bool isContent)
    {
        wirePaint();
        if (isContent)
        {
            refreshTopicPill();
            ShowPaint();
        }
        else
        {
            HidePaint();
        }
    }

    protected override void _hide()
    {
        // A "clear?" still open when the turn ends must not wipe the next turn's drawing.
        clearQuestion?.Dispose();
        clearQuestion = null;
        HidePaint();
    }

    /// <summary>After each stamp of the local player: the hint goes, the marker moves to the pointer.</summary>
    private void onDraw()
    {
        parts.contentText.Text = "";
        miniHint.SetActive(false);
        // The pointer as the input system reports it now, in canvas units.
        var pointer = Loop.Canvas.ScreenToCanvas(Loop.Input.MousePosition);
        if (drawingPen.Parent is { } layer)
        {
            drawingPen.AnchoredPosition = layer.CanvasToLocal(pointer) - layer.Rect.Position;
        }
        isDrawing = true;
    }

    private void updatePen()
    {
        drawingPen.SetActive(isDrawing);
        isDrawing = false;
    }

    private void confirmClear()
    {
        var text = MasterManager.Instance?.GetText(ConfirmClearTextId) ?? ConfirmClearTextId;
        clearQuestion?.Dispose();
        // The clear button's clear is a step the player can undo, unlike the clear a new turn starts with.
        clearQuestion = DialogManager.Instance?.ShowConfirm(text, () => Manager?.GetMyPaint()?.UseTool(ToolAction.Clear), null, false).DismissOnDispose();
    }

    // The local canvas is chosen when the drawing manager initialises, which may come after this panel first woke.
    private void wirePaint()
    {
        if (wiredPaint is not null || !DrawingManager.HasInstance || DrawingManager.Instance!.GetMyPaint() is not { } paint)
        {
            return;
        }
        wiredPaint = paint;
        paint.OnUpdateTexture.Subscribe(_ => isDrawn = true).AddTo(this);
        paint.OnDraw.Subscribe(_ => onDraw()).AddTo(this);
    }

    private void refreshTopicPill()
    {
        var topic = GetTopic();
        var shown = showTopicPill && !string.IsNullOrWhiteSpace(topic);
        if (topicPillText.Text == topic && topicPill.ActiveSelf == shown)
        {
            return;
        }
        topicPillText.Text = topic;
        topicPill.SetActive(shown);
        var textWidth = topicPillText.GetPreferredSize(Loop.Platform.TextMeasurer, null).X;
        var width = Math.Clamp(textWidth + topicPillPadding, topicPill.SizeDelta.Y * 2, topicPillMaxWidth);
        topicPill.SizeDelta = new Vector2(width, topicPill.SizeDelta.Y);
    }
}

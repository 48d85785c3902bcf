using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;
using R3;

using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing.Tools;

/// <summary>
/// The tool bar under the drawing card: a row of colours, and a row with pen, eraser and fill,
/// the four sizes, undo and redo. Every press is a tool action on the local canvas, which
/// streams it to the copies; the marks show the canvas's own choice, so they stay true when the
/// canvas changes it itself (a drawing brought back).
/// </summary>
public sealed class DrawToolBar : Component
{
    public Button[] swatches = [];
    public Node swatchMark = null!;
    public Button[] toolButtons = [];
    public Button[] sizeButtons = [];
    public Button undoBtn = null!;
    public Button redoBtn = null!;
    public Sprite idleFace = null!;
    public Sprite chosenFace = null!;

    /// <summary>The canvas the bar works on; the drawing manager's local canvas unless set.</summary>
    public Brushpad? target;

    private Brushpad? Paint => target ?? (DrawingManager.HasInstance ? DrawingManager.Instance!.GetMyPaint() : null);

    protected override void Awake()
    {
        for (var i = 0; i < swatches.Length; i++)
        {
            var index = i;
            swatches[i].OnClickAsObservable.Subscribe(_ => PickColour(index)).AddTo(this);
        }
        for (var i = 0; i < toolButtons.Length; i++)
        {
            var tool = (PenTool)i;
            toolButtons[i].OnClickAsObservable.Subscribe(_ => Use(ToolAction.Tool(tool))).AddTo(this);
        }
        for (var i = 0; i < sizeButtons.Length; i++)
        {
            var index = i;
            sizeButtons[i].OnClickAsObservable.Subscribe(_ => PickSize(index)).AddTo(this);
        }
        undoBtn.OnClickAsObservable.Subscribe(_ => Use(ToolAction.Undo)).AddTo(this);
        redoBtn.OnClickAsObservable.Subscribe(_ => Use(ToolAction.Redo)).AddTo(this);
    }

    protected override void Update() => Refresh();

    /// <summary>A colour is for painting: picked while erasing, it brings the pen back.</summary>
    public void PickColour(int index)
    {
        if (Paint is not { } paint || !ToolPalette.IsColour(index))
        {
            return;
        }
        if (paint.colourIndex != index)
        {
            paint.UseTool(ToolAction.Colour(index));
        }
        if (paint.tool == PenTool.Eraser)
        {
            paint.UseTool(ToolAction.Tool(PenTool.Pen));
        }
    }

    /// <summary>A size is for the pen or the eraser: picked while filling, it brings the pen back.</summary>
    public void PickSize(int index)
    {
        if (Paint is not { } paint || !ToolPalette.IsSize(index))
        {
            return;
        }
        if (paint.sizeIndex != index)
        {
            paint.UseTool(ToolAction.Size(index));
        }
        if (paint.tool == PenTool.Fill)
        {
            paint.UseTool(ToolAction.Tool(PenTool.Pen));
        }
    }

    private void Use(ToolAction action)
    {
        if (Paint is not { } paint)
        {
            return;
        }
        // Choosing what is chosen already is not worth a message to every copy.
        if (action.Kind == ToolActionKind.Tool && (int)paint.tool == action.A)
        {
            return;
        }
        paint.UseTool(action);
    }

    /// <summary>Marks the canvas's colour, tool and size; undo and redo only press when they can do something.</summary>
    public void Refresh()
    {
        if (Paint is not { } paint)
        {
            return;
        }
        if ((uint)paint.colourIndex < (uint)swatches.Length)
        {
            var chosen = swatches[paint.colourIndex].Node;
            swatchMark.AnchoredPosition = chosen.AnchoredPosition;
        }
        for (var i = 0; i < toolButtons.Length; i++)
        {
            Face(toolButtons[i], i == (int)paint.tool);
        }
        for (var i = 0; i < sizeButtons.Length; i++)
        {
            Face(sizeButtons[i], i == paint.sizeIndex);
        }
        Enable(undoBtn, paint.CanUndo);
        Enable(redoBtn, paint.CanRedo);
    }

    private void Face(Button button, bool chosen)
    {
        if (button.Node.GetComponent<Image>() is { } image)
        {
            image.Sprite = chosen ? chosenFace : idleFace;
        }
    }

    private static void Enable(Button button, bool can)
    {
        if (button.Interactable == can)
        {
            return;
        }
        button.Interactable = can;
        NodeTweens.Opacity(button.Node).Alpha = can ? 1f : 0.35f;
    }
}

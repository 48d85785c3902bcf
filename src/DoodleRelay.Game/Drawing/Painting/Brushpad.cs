using System.Numerics;
using System.Runtime.InteropServices;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Drawing.Tools;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>
/// The finger-painting surface: a buffer of RGBA pixels shown over this node's rectangle, painted
/// with round stamps joined by straight segments wherever a touch (or the mouse) lands on the
/// rectangle. A replica (<see cref="isManualDrowing"/>) ignores local input and is painted only
/// through <see cref="TouchPaintCustom"/> and <see cref="MousePaintCustom"/>.
/// </summary>
/// <remarks>
/// Settings are plain fields, read when the canvas starts up (when its node first becomes
/// active); set them in the object initializer. Pixel (x, y) starts at byte (texWidth × y + x) × 4,
/// rows from the top edge of the rectangle, as the shown image stores them.
/// </remarks>
public class Brushpad : Component
{
    /// <summary>Finger ids 0..19 have a stroke slot; higher ids are ignored.</summary>
    public const int MaxFingers = 20;

    public bool enableTouch;

    /// <summary>Render layers (bit per layer) on which the rectangle takes input.</summary>
    public int paintLayerMask = 1;

    /// <summary>Stretch the node over its parent at start-up, as a screen-sized canvas.</summary>
    public bool createCanvasMesh = true;

    public bool connectBrushStokes = true;

    public Color32 paintColor = new(255, 0, 0, 255);

    /// <summary>Brush radius in canvas pixels.</summary>
    public int brushSize = 24;

    public int brushSizeMin = 1;

    public int brushSizeMax = 64;

    /// <summary>Stamp on every point of a segment instead of every (brushSizeDiv4 + 1)-th.</summary>
    public bool hiQualityBrush;

    public int brushSizeX1 = 48;

    public int brushSizeXbrushSize = 576;

    public int brushSizeX4 = 96;

    public int brushSizeDiv4 = 6;

    public bool realTimeTexUpdate = true;

    public float textureUpdateSpeed = 0.1f;

    public float nextTextureUpdate;

    public bool useAdditiveColors;

    public float brushAlphaStrength = 0.01f;

    public float brushAlphaStrengthVal = 0.01f;

    public float alphaLerpVal = 0.1f;

    public DrawMode drawMode = DrawMode.Default;

    public EraserMode eraserMode = EraserMode.BackgroundColor;

    /// <summary>Window pixels added to the screen-derived canvas size and to the stretched rectangle.</summary>
    public Vector2 canvasSizeAdjust;

    public Color32 clearColor = Color32.White;

    public float resolutionScaler = 1f;

    public bool overrideResolution;

    public int overrideWidth = 1024;

    public int overrideHeight = 768;

    public int texWidth;

    public int texHeight;

    public bool wasTouching;

    public bool wentOutside;

    public bool usingClearingImage;

    public Vector2 pixelUV;

    public Vector2 pixelUVOld;

    public Vector2[] pixelUVs = new Vector2[MaxFingers];

    public Vector2[] pixelUVOlds = new Vector2[MaxFingers];

    public bool textureNeedsUpdate;

    public bool undoEnabled;

    public int maxUndoBuffers = 10;

    /// <summary>UI root hidden while painting when <see cref="hideUIWhilePainting"/> is set.</summary>
    public Node? userInterface;

    public bool hideUIWhilePainting;

    public bool isUIVisible = true;

    public bool[] wentOutsideFinger = new bool[MaxFingers];

    /// <summary>Replica mode: the per-frame update reads no local input.</summary>
    public bool isManualDrowing;

    public float scaleAdjust = 1f;

    public bool debugMode;

    /// <summary>The tool bar's choice: what a touch does, and the colour and size by their index in <see cref="ToolPalette"/>.</summary>
    public PenTool tool;

    public int colourIndex = ToolPalette.InkIndex;

    public int sizeIndex;

    private readonly Subject<ToolAction> onToolUsed = new();
    private StrokeTape tape = new();
    private readonly FloodFill filler = new();
    private DrawHistory? history;

    /// <summary>Painted since the last undo step was taken: the next stroke or tool action makes it one.</summary>
    private bool stepPending;

    private readonly Subject<Vector2> onDraw = new();
    private readonly Subject<Unit> onUpdateTexture = new();
    private readonly BrushShape shape = new();
    private readonly List<TouchDetail> localTouches = [];
    private readonly List<byte[]> undoPixels = [];
    private RgbaImage? startImage;
    private byte[]? clearPixels;
    private Image? display;
    private long startStamp;
    private bool clockStarted;

    // Added to the tape's clock: a copy rebuilt in one frame moves it on by the frames the strokes took.
    private int tapeLead;
    private bool initialized;
    private ILogger? log;

    /// <summary>After each stamp made from local input, with the touch's window position.</summary>
    public Observable<Vector2> OnDraw => onDraw;

    /// <summary>After every upload of the pixels to the shown image.</summary>
    public Observable<Unit> OnUpdateTexture => onUpdateTexture;

    /// <summary>After each tool action taken on this device (not replayed ones): what the copies must repeat.</summary>
    public Observable<ToolAction> OnToolUsed => onToolUsed;

    /// <summary>The undo steps of the drawing since the last clear that started it afresh.</summary>
    public DrawHistory? History => history;

    /// <summary>Whether undo has a step to take back, counting the stroke still being drawn.</summary>
    public bool CanUndo => stepPending || history is { CanUndo: true };

    /// <summary>Whether redo has a step; a stroke drawn since the last undo ends redo.</summary>
    public bool CanRedo => !stepPending && history is { CanRedo: true };

    /// <summary>The shown image; its pixel array is <see cref="pixels"/>.</summary>
    public RgbaImage? drawingTexture { get; private set; }

    public byte[]? pixels => drawingTexture?.Pixels;

    /// <summary>The steps of the drawing since the clear that started it, for the result screen's replay.</summary>
    public StrokeTape Tape => tape;

    private ILogger Log => log ??= Logger;

    protected override void Awake() => EnsureStarted();

    protected override void Update()
    {
        if (isManualDrowing)
        {
            return;
        }
        if (enableTouch)
        {
            PaintLocalTouches();
        }
        else
        {
            PaintLocalMouse();
        }
        if (textureNeedsUpdate && (realTimeTexUpdate || CurrentTime > nextTextureUpdate))
        {
            nextTextureUpdate = CurrentTime + textureUpdateSpeed;
            UpdateTexture();
        }
    }

    protected override void OnDestroy()
    {
        if (display != null && drawingTexture != null && ReferenceEquals(display.Texture, drawingTexture))
        {
            display.Texture = null;
        }
        drawingTexture = null;
        clearPixels = null;
        undoPixels.Clear();
        history = null;
        onDraw.Dispose();
        onUpdateTexture.Dispose();
        onToolUsed.Dispose();
    }

    /// <summary>Seconds since the canvas started, on the loop's clock.</summary>
    private float CurrentTime => (float)Loop.Time.GetElapsedTime(startStamp).TotalSeconds;

    // ---- Replay ----------------------------------------------------------------------------

    /// <summary>Replays one touch frame of another device, then uploads at once if pixels changed.</summary>
    public void TouchPaintCustom(int touchCount, IReadOnlyList<TouchDetail> touchList, bool isUiSelected)
    {
        ArgumentNullException.ThrowIfNull(touchList);
        EnsureStarted();
        PaintTouches(touchList, Math.Min(touchCount, touchList.Count), isUiSelected, local: false);
        if (textureNeedsUpdate)
        {
            UpdateTexture();
        }
    }

    /// <summary>Replays one mouse frame of another device, then uploads at once if pixels changed.</summary>
    /// <param name="a">The pointer was over a UI element.</param>
    /// <param name="b">A UI element was selected.</param>
    public void MousePaintCustom(bool firstButtonDown, bool firstButton, bool firstButtonUp, Vector3 pos, bool a, bool b)
    {
        EnsureStarted();
        PaintMouse(firstButtonDown, firstButton, firstButtonUp, new Vector2(pos.X, pos.Y), a || b, local: false);
        if (textureNeedsUpdate)
        {
            UpdateTexture();
        }
    }

    // ---- Input -----------------------------------------------------------------------------

    /// <summary>
    /// Whether the finger is over a UI element other than this canvas's own image, which catches
    /// the pointer so that the card behind it does not count as UI.
    /// </summary>
    public bool IsPointerOverUi(int fingerId)
    {
        var ui = Loop.Ui;
        return ui.IsPointerOverUi(fingerId) && ui.NodeUnderPointer != Node;
    }

    public bool IsUiSelected => Loop.Ui.Selected != null;

    private void PaintLocalTouches()
    {
        localTouches.Clear();
        var touches = Loop.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            localTouches.Add(new TouchDetail(t.FingerId, (int)t.Phase, new Vector3(t.Position, 0), IsPointerOverUi(t.FingerId)));
        }
        PaintTouches(localTouches, localTouches.Count, IsUiSelected, local: true);
    }

    private void PaintLocalMouse()
    {
        var input = Loop.Input;
        PaintMouse(input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0), input.MousePosition, IsPointerOverUi(0) || IsUiSelected, local: true);
    }

    private void PaintTouches(IReadOnlyList<TouchDetail> touches, int count, bool isUiSelected, bool local)
    {
        // A hand on a button (or a focused field) stops the whole frame from painting.
        if (isUiSelected)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            if (touches[i].isPointerOverUi)
            {
                for (var j = 0; j < count; j++)
                {
                    if ((uint)touches[j].fingerId < MaxFingers)
                    {
                        wentOutsideFinger[touches[j].fingerId] = true;
                    }
                }
                return;
            }
        }
        for (var i = 0; i < count; i++)
        {
            var t = touches[i];
            var f = t.fingerId;
            if ((uint)f >= MaxFingers)
            {
                continue;
            }
            var phase = (TouchPhase)t.phase;
            if (phase == TouchPhase.Began)
            {
                // Each stroke is an undo step of its own.
                tape.Add(TapeMillis, TapeStepKind.Begin);
                CommitStep();
                wasTouching = true;
                if (hideUIWhilePainting && isUIVisible)
                {
                    HideUI();
                }
                if (undoEnabled)
                {
                    GrabUndoBufferNow();
                }
            }
            if (phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
            {
                var screen = new Vector2(t.position.X, t.position.Y);
                if (!TryHit(screen, out var uv))
                {
                    wentOutsideFinger[f] = true;
                }
                else
                {
                    pixelUVOlds[f] = pixelUVs[f];
                    pixelUVs[f] = uv;
                    // Coming back onto the canvas starts a fresh stroke instead of joining the point outside.
                    if (wentOutsideFinger[f])
                    {
                        pixelUVOlds[f] = uv;
                        wentOutsideFinger[f] = false;
                    }
                    if (tool == PenTool.Fill)
                    {
                        // A fill travels as its pixel, not as the touch, so every copy fills from the same one.
                        if (phase == TouchPhase.Began && local)
                        {
                            UseTool(ToolAction.Fill((int)uv.X, (int)uv.Y));
                            onDraw.OnNext(screen);
                        }
                    }
                    else
                    {
                        DrawPoint((int)uv.X, (int)uv.Y);
                        if (local)
                        {
                            onDraw.OnNext(screen);
                        }
                    }
                }
            }
            if (phase == TouchPhase.Began)
            {
                pixelUVOlds[f] = pixelUVs[f];
            }
            if (connectBrushStokes && textureNeedsUpdate && tool != PenTool.Fill)
            {
                DrawLine(pixelUVOlds[f], pixelUVs[f]);
                textureNeedsUpdate = true;
                pixelUVOlds[f] = pixelUVs[f];
            }
        }
        if (count == 0 && wasTouching)
        {
            wasTouching = false;
            if (hideUIWhilePainting && !isUIVisible)
            {
                ShowUI();
            }
        }
    }

    private void PaintMouse(bool pressed, bool held, bool released, Vector2 screen, bool overUi, bool local)
    {
        if (overUi)
        {
            // Sliding from a button onto the canvas starts a stroke there, not from the last one's end.
            wentOutside = true;
            return;
        }
        if (pressed)
        {
            tape.Add(TapeMillis, TapeStepKind.Begin);
            CommitStep();
            if (hideUIWhilePainting && isUIVisible)
            {
                HideUI();
            }
            if (undoEnabled)
            {
                GrabUndoBufferNow();
            }
        }
        if (held)
        {
            if (!TryHit(screen, out var uv))
            {
                wentOutside = true;
                return;
            }
            pixelUVOld = pixelUV;
            pixelUV = uv;
            if (wentOutside)
            {
                pixelUVOld = pixelUV;
                wentOutside = false;
            }
            if (tool != PenTool.Fill)
            {
                DrawPoint((int)pixelUV.X, (int)pixelUV.Y);
                if (local)
                {
                    onDraw.OnNext(screen);
                }
            }
            else if (pressed && local)
            {
                UseTool(ToolAction.Fill((int)pixelUV.X, (int)pixelUV.Y));
                onDraw.OnNext(screen);
            }
        }
        if (pressed)
        {
            if (!TryHit(screen, out _))
            {
                return;
            }
            pixelUVOld = pixelUV;
        }
        if (connectBrushStokes && textureNeedsUpdate && tool != PenTool.Fill)
        {
            DrawLine(pixelUVOld, pixelUV);
            textureNeedsUpdate = true;
            pixelUVOld = pixelUV;
        }
        if (released && hideUIWhilePainting && !isUIVisible)
        {
            ShowUI();
        }
    }

    /// <summary>
    /// Where a window point lands on the canvas, in pixels (fractions kept): through the node's
    /// current placement and scale, so moving or shrinking the node moves the strokes with it.
    /// </summary>
    private bool TryHit(Vector2 screen, out Vector2 pixel)
    {
        pixel = default;
        var node = Node;
        var layer = node.RenderLayer;
        if (!node.ActiveInHierarchy || layer is < 0 or > 31 || (paintLayerMask & (1 << layer)) == 0)
        {
            return false;
        }
        var local = node.CanvasToLocal(Loop.Canvas.ScreenToCanvas(screen));
        var rect = node.Rect;
        if (rect.Width <= 0 || rect.Height <= 0 || !rect.Contains(local))
        {
            return false;
        }
        pixel = new Vector2((local.X - rect.X) / rect.Width * texWidth, (local.Y - rect.Y) / rect.Height * texHeight);
        return true;
    }

    // ---- Painting --------------------------------------------------------------------------

    /// <summary>One stamp at a pixel as the draw mode says; marks the canvas for upload.</summary>
    public void DrawPoint(int x, int y)
    {
        EnsureStarted();
        tape.Add(TapeMillis, TapeStepKind.Point, x, y);
        if (!Stamp(x, y))
        {
            Log.LogError("Unknown drawMode");
        }
        textureNeedsUpdate = true;
    }

    /// <summary>A segment between two pixel positions (cut to whole pixels), stamped at the brush spacing.</summary>
    internal void DrawLine(Vector2 from, Vector2 to)
    {
        tape.Add(TapeMillis, TapeStepKind.Line, (int)from.X, (int)from.Y, (int)to.X, (int)to.Y);
        var walk = new SegmentWalk((int)from.X, (int)from.Y, (int)to.X, (int)to.Y, hiQualityBrush ? 0 : brushSizeDiv4);
        while (walk.Next(out var x, out var y, out var stamp))
        {
            if (stamp)
            {
                Stamp(x, y);
            }
        }
    }

    // False for a mode this canvas cannot paint.
    private bool Stamp(int x, int y)
    {
        var buffer = pixels;
        if (buffer is null)
        {
            return true;
        }
        stepPending = true;
        if (!shape.Matches(brushSize, brushSizeX1, brushSizeXbrushSize, brushSizeX4))
        {
            shape.Build(brushSize, brushSizeX1, brushSizeXbrushSize, brushSizeX4);
        }
        switch (drawMode)
        {
            case DrawMode.Default when useAdditiveColors:
                shape.Blend(buffer, texWidth, texHeight, x, y, paintColor, alphaLerpVal);
                return true;
            case DrawMode.Default:
                shape.Fill(MemoryMarshal.Cast<byte, uint>(buffer.AsSpan()), texWidth, texHeight, x, y, paintColor.Packed);
                return true;
            case DrawMode.Eraser when eraserMode == EraserMode.Default && clearPixels != null:
                shape.Restore(MemoryMarshal.Cast<byte, uint>(buffer.AsSpan()), MemoryMarshal.Cast<byte, uint>(clearPixels.AsSpan()), texWidth, texHeight, x, y);
                return true;
            case DrawMode.Eraser:
                shape.Fill(MemoryMarshal.Cast<byte, uint>(buffer.AsSpan()), texWidth, texHeight, x, y, clearColor.Packed);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Shows the current pixels: the renderer uploads an image whose version moved on.</summary>
    private void UpdateTexture()
    {
        textureNeedsUpdate = false;
        drawingTexture?.MarkChanged();
        onUpdateTexture.OnNext(Unit.Default);
    }

    // ---- Clear, read-back, settings ----------------------------------------------------------

    public void ClearImage() => ClearImage(true);

    public void ClearImage(bool updateUndoBuffer)
    {
        EnsureStarted();
        if (updateUndoBuffer && undoEnabled)
        {
            GrabUndoBufferNow();
        }
        var buffer = pixels;
        if (buffer != null)
        {
            if (usingClearingImage && clearPixels != null)
            {
                clearPixels.CopyTo(buffer, 0);
            }
            else
            {
                MemoryMarshal.Cast<byte, uint>(buffer.AsSpan()).Fill(clearColor.Packed);
            }
            // A drawing started afresh: nothing before it can be undone.
            stepPending = false;
            history?.Reset(MemoryMarshal.Cast<byte, uint>(buffer.AsSpan()));
            StartTape();
        }
        UpdateTexture();
    }

    /// <summary>
    /// Takes a picture of the same size as the drawing, pixel for pixel: a drawing this device
    /// rebuilt on another canvas from the strokes the room kept. False when the sizes differ.
    /// </summary>
    public bool LoadPicture(RgbaImage picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        EnsureStarted();
        if (pixels is not { } buffer || picture.Width != texWidth || picture.Height != texHeight || picture.Pixels.Length != buffer.Length)
        {
            return false;
        }
        picture.Pixels.CopyTo(buffer, 0);
        stepPending = false;
        // The picture's own steps carry on here; one without them cannot be replayed to the end.
        tape = StrokeTape.Of(picture)?.Copy() ?? StrokeTape.Unreplayable();
        tape.AddTools(TapeMillis, ToolState());
        history?.Reset(MemoryMarshal.Cast<byte, uint>(buffer.AsSpan()));
        UpdateTexture();
        return true;
    }

    /// <summary>Whether nothing is drawn: every pixel is as a clear leaves it.</summary>
    public bool IsBlank()
    {
        EnsureStarted();
        if (pixels is not { } buffer)
        {
            return true;
        }
        if (usingClearingImage && clearPixels != null)
        {
            return buffer.AsSpan().SequenceEqual(clearPixels);
        }
        return !MemoryMarshal.Cast<byte, uint>(buffer.AsSpan()).ContainsAnyExcept(clearColor.Packed);
    }

    /// <summary>A new image holding the drawing as it is now; the caller owns it and later painting leaves it alone.</summary>
    public RgbaImage GetCanvasAsTexture()
    {
        EnsureStarted();
        var width = Math.Max(1, (int)(texWidth / resolutionScaler));
        var height = Math.Max(1, (int)(texHeight / resolutionScaler));
        var image = new RgbaImage(width, height);
        if (pixels is { } buffer)
        {
            buffer.AsSpan(0, Math.Min(buffer.Length, image.Pixels.Length)).CopyTo(image.Pixels);
        }
        // The snapshot carries its strokes, so a note that keeps the picture keeps its replay too.
        StrokeTape.Attach(image, tape.Copy());
        return image;
    }

    public void SetBrushSize(int newSize)
    {
        brushSize = Math.Clamp(newSize, 1, 999);
        brushSizeX1 = brushSize * 2;
        brushSizeXbrushSize = brushSize * brushSize;
        brushSizeX4 = brushSizeXbrushSize * 4;
        brushSizeDiv4 = hiQualityBrush ? 0 : brushSize / 4;
    }

    public void SetPaintColor(Color32 newColor)
    {
        brushAlphaStrengthVal = 255f / brushAlphaStrength;
        alphaLerpVal = newColor.A / brushAlphaStrengthVal;
        paintColor = newColor;
    }

    public void SetBrushAlphaStrength(float val) => brushAlphaStrengthVal = 255f / val;

    public void SetDrawModeBrush() => drawMode = DrawMode.Default;

    public void SetDrawModeEraser() => drawMode = DrawMode.Eraser;

    /// <summary>Starts the canvas again from the given image: its size, and what clearing and the image eraser restore.</summary>
    public void SetCanvasImage(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        startImage = image;
        initialized = false;
        EnsureStarted();
    }

    public virtual void HideUI()
    {
        userInterface?.SetActive(false);
        isUIVisible = false;
    }

    public virtual void ShowUI()
    {
        userInterface?.SetActive(true);
        isUIVisible = true;
    }

    // ---- Tools -------------------------------------------------------------------------------

    /// <summary>A tool action of the local player: applied here, then told to <see cref="OnToolUsed"/> for the copies.</summary>
    public bool UseTool(ToolAction action)
    {
        if (!ApplyTool(action))
        {
            return false;
        }
        onToolUsed.OnNext(action);
        return true;
    }

    /// <summary>
    /// Applies a tool action, the local player's or one replayed from another device. One that
    /// cannot be (an index out of the tables, a pixel off the canvas, nothing to undo) is logged
    /// and changes nothing.
    /// </summary>
    public bool ApplyTool(ToolAction action)
    {
        EnsureStarted();
        var refusal = Apply(action);
        if (refusal is not null)
        {
            Log.LogWarning("Tool action {Action} ignored: {Reason}", action, refusal);
            return false;
        }
        return true;
    }

    /// <summary>The actions that bring a canvas with the game's first pen to this one's choice.</summary>
    public ToolAction[] ToolState() => [ToolAction.Colour(colourIndex), ToolAction.Size(sizeIndex), ToolAction.Tool(tool)];

    /// <summary>Back to the pen a game starts with: ink, the smallest size.</summary>
    public void ResetTools()
    {
        tool = PenTool.Pen;
        drawMode = DrawMode.Default;
        colourIndex = ToolPalette.InkIndex;
        sizeIndex = 0;
        SetPaintColor(ToolPalette.Colours[colourIndex]);
        SetBrushSize(ToolPalette.Sizes[sizeIndex]);
        tape.AddTools(TapeMillis, ToolState());
    }

    /// <summary>
    /// Takes another canvas's tool choice and undo steps, after taking its picture
    /// (<see cref="LoadPicture"/>): a drawing rebuilt elsewhere carries on here as it was.
    /// </summary>
    public void TakeToolsOf(Brushpad other)
    {
        ArgumentNullException.ThrowIfNull(other);
        EnsureStarted();
        foreach (var action in other.ToolState())
        {
            Apply(action);
        }
        if (other.history is { } kept && other.texWidth == texWidth && other.texHeight == texHeight)
        {
            other.CommitStep();
            (history, other.history) = (kept, history);
            stepPending = false;
        }
    }

    /// <summary>Makes what was painted since the last step an undo step.</summary>
    public void CommitStep()
    {
        if (stepPending && pixels is { } buffer)
        {
            history?.Commit(MemoryMarshal.Cast<byte, uint>(buffer.AsSpan()));
        }
        stepPending = false;
    }

    // Null when done, else why not.
    private string? Apply(ToolAction action)
    {
        var refusal = ApplyUnkept(action);
        if (refusal is null)
        {
            tape.AddTool(TapeMillis, action);
        }
        return refusal;
    }

    private string? ApplyUnkept(ToolAction action)
    {
        switch (action.Kind)
        {
            case ToolActionKind.Colour:
                if (!ToolPalette.IsColour(action.A))
                {
                    return "no such colour";
                }
                colourIndex = action.A;
                SetPaintColor(ToolPalette.Colours[action.A]);
                return null;
            case ToolActionKind.Size:
                if (!ToolPalette.IsSize(action.A))
                {
                    return "no such size";
                }
                sizeIndex = action.A;
                SetBrushSize(ToolPalette.Sizes[action.A]);
                return null;
            case ToolActionKind.Tool:
                if (!Enum.IsDefined((PenTool)action.A))
                {
                    return "no such tool";
                }
                tool = (PenTool)action.A;
                drawMode = tool == PenTool.Eraser ? DrawMode.Eraser : DrawMode.Default;
                return null;
            case ToolActionKind.Fill:
                return Fill(action.A, action.B);
            case ToolActionKind.Undo:
            case ToolActionKind.Redo:
                return Step(action.Kind == ToolActionKind.Undo);
            case ToolActionKind.Clear:
                return ClearStep();
            default:
                return "unknown action";
        }
    }

    private string? Fill(int x, int y)
    {
        if (pixels is not { } buffer || (uint)x >= (uint)texWidth || (uint)y >= (uint)texHeight)
        {
            return "off the canvas";
        }
        CommitStep();
        var words = MemoryMarshal.Cast<byte, uint>(buffer.AsSpan());
        if (filler.Fill(words, texWidth, texHeight, x, y, paintColor.Packed, ToolPalette.FillTolerance) > 0)
        {
            history?.Commit(words);
            UpdateTexture();
        }
        return null;
    }

    private string? Step(bool back)
    {
        if (pixels is not { } buffer || history is not { } steps)
        {
            return "no canvas";
        }
        CommitStep();
        var words = MemoryMarshal.Cast<byte, uint>(buffer.AsSpan());
        if (!(back ? steps.Undo(words) : steps.Redo(words)))
        {
            return back ? "nothing to undo" : "nothing to redo";
        }
        UpdateTexture();
        return null;
    }

    // The clear button's clear: one undo step, unlike a clear that starts a new drawing.
    private string? ClearStep()
    {
        if (pixels is not { } buffer)
        {
            return "no canvas";
        }
        CommitStep();
        var words = MemoryMarshal.Cast<byte, uint>(buffer.AsSpan());
        if (usingClearingImage && clearPixels != null)
        {
            MemoryMarshal.Cast<byte, uint>(clearPixels.AsSpan()).CopyTo(words);
        }
        else
        {
            words.Fill(clearColor.Packed);
        }
        history?.Commit(words);
        UpdateTexture();
        return null;
    }

    /// <summary>A fresh tape for a drawing started afresh, opening with the pen it starts with.</summary>
    private void StartTape()
    {
        tape = new StrokeTape();
        tape.Add(TapeMillis, TapeStepKind.Clear);
        tape.AddTools(TapeMillis, ToolState());
    }

    private int TapeMillis => clockStarted ? (int)Math.Min(int.MaxValue, Loop.Time.GetElapsedTime(startStamp).TotalMilliseconds + tapeLead) : 0;

    /// <summary>
    /// Moves the kept steps' clock on without waiting: strokes painted all at once (a drawing
    /// rebuilt from what the room kept) are kept at the pace they were drawn, and what comes
    /// after them stays later still.
    /// </summary>
    public void LeadTape(int millis) => tapeLead = (int)Math.Min(int.MaxValue / 2, (long)tapeLead + Math.Max(0, millis));

    // ---- Undo --------------------------------------------------------------------------------

    /// <summary>Keeps a copy of the pixels to go back to; the oldest copy goes past the limit.</summary>
    public void GrabUndoBufferNow()
    {
        if (pixels is not { } buffer)
        {
            return;
        }
        undoPixels.Add((byte[])buffer.Clone());
        while (undoPixels.Count > Math.Max(0, maxUndoBuffers))
        {
            undoPixels.RemoveAt(0);
        }
    }

    public void DoUndo()
    {
        if (undoPixels.Count == 0 || pixels is not { } buffer)
        {
            return;
        }
        var last = undoPixels[^1];
        undoPixels.RemoveAt(undoPixels.Count - 1);
        if (last.Length == buffer.Length)
        {
            last.CopyTo(buffer, 0);
        }
        UpdateTexture();
    }

    // ---- Start-up ----------------------------------------------------------------------------

    private void EnsureStarted()
    {
        if (initialized)
        {
            return;
        }
        initialized = true;
        new BrushpadStartup(this, Log, Loop.Canvas).Run();
    }

    /// <summary>The last step of start-up: the buffer, the image on the node, then a clear.</summary>
    internal void CreateBuffer(int width, int height)
    {
        if (!clockStarted)
        {
            clockStarted = true;
            startStamp = Loop.Time.GetTimestamp();
        }
        display ??= Node.GetComponent<Image>();
        // On first start an image already on the node is the picture to start from.
        var start = startImage ?? (display?.Texture is { } shown && !ReferenceEquals(shown, drawingTexture) ? shown : null);
        if (start != null)
        {
            if (overrideResolution)
            {
                Log.LogWarning("overrideResolution is not used, when canvas texture is assiged to material, we need to use the texture size");
            }
            width = start.Width;
            height = start.Height;
            usingClearingImage = true;
            clearPixels = (byte[])start.Pixels.Clone();
        }
        else
        {
            usingClearingImage = false;
            clearPixels = null;
            if (eraserMode == EraserMode.Default)
            {
                Log.LogWarning("Eraser needs a start image, using the background colour");
                eraserMode = EraserMode.BackgroundColor;
            }
        }
        texWidth = width;
        texHeight = height;
        drawingTexture = new RgbaImage(width, height);
        history = new DrawHistory(width, height);
        stepPending = false;
        display ??= Node.AddComponent(new Image());
        display.Texture = drawingTexture;
        display.Color = Engine.Core.Color.White;
        if (debugMode)
        {
            Log.LogInformation("Texture resolution:{Width}x{Height}", width, height);
        }
        ClearImage(false);
    }
}

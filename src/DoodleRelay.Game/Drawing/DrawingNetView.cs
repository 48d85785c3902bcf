using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Online.Network;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// A player's canvas on every device of an online game. The owner's view records the frame's
/// input and sends it at each stream tick, with the canvas's rectangle on his screen; every other
/// device replays the events into its own copy of the canvas. Pixels never travel.
/// </summary>
/// <remarks>
/// Replayed points are mapped through the sender's canvas rectangle onto the replica's own, so a
/// stroke lands on the same spot of the drawing whatever the two windows' sizes and shapes (and
/// after either is resized). Only a message without the rectangle falls back to scaling by the
/// screen sizes in the sender's record.
/// Every tick that paints or clears is marked with the drawing turn, so the room keeps it; a
/// client that comes back gets those ticks (<see cref="StreamInfo.FromHistory"/>) and holds them
/// here until the game repaints a turn's drawing from them.
/// </remarks>
public sealed class DrawingNetView : Component, IDrawingNetView, IStreamObserver
{
    /// <summary>More events than a few seconds of frames in one tick is not a client of ours.</summary>
    public const int MaxEventsPerTick = 600;

    /// <summary>
    /// The most frames one message carries: a recorded frame takes at most 31 bytes, so 240 stay
    /// under the service's 8 KB for a stream message (normally a tick carries three).
    /// </summary>
    public const int MaxEventsPerMessage = 240;

    /// <summary>
    /// The most tool actions one message carries: 20 bytes each, so with a full message of frames
    /// it still stays under the service's limit. More wait for the next tick.
    /// </summary>
    public const int MaxToolActionsPerMessage = 16;

    /// <summary>
    /// Opens the tool actions after the canvas placement. A sender of the older layout stops at
    /// the placement, and an older reader stops reading there, so both still understand each other.
    /// </summary>
    public const int ToolSectionMark = 0x544F4F4C;

    /// <summary>What one recorded frame took on the owner's screen: the pace a rebuilt drawing keeps for its replay.</summary>
    public const int FrameMillis = 17;

    public class SyncEvent
    {
        public bool isDelete;

        /// <summary>Tool actions taken before this frame's touches, in order; replayed after the clear and before the touches.</summary>
        public List<ToolAction>? tools;
    }

    public sealed class TouchEvent : SyncEvent
    {
        public int touchCount;
        public int[] figerIds = [];
        public TouchPhase[] phases = [];
        public Vector3[] positions = [];
        public bool[] isPointerOverUi = [];
        public bool isUiSelected;
    }

    public sealed class MouseEvent : SyncEvent
    {
        public bool isMouseButtonDown;
        public bool isMouseButton;
        public bool isMouseButtonUp;
        public Vector3 mousePosition;
        public bool isPointerOverUi;
        public bool isUiSelected;
    }

    /// <summary>A tick the room kept: the turn it was drawn in, its events and the sender's canvas rectangle then.</summary>
    public sealed record KeptTick(int Turn, List<SyncEvent> Events, (Vector2 Position, Vector2 Size)? Placement);

    public int playerId = -1;
    public bool isTouch;
    public bool isClear;
    public readonly List<SyncEvent> syncSendList = [];
    public readonly List<SyncEvent> syncReceiveList = [];

    private readonly List<TouchDetail> replayTouches = [];
    private readonly List<ToolAction> pendingTools = [];
    private readonly List<KeptTick> kept = [];

    /// <summary>From entering the room until the game has shown what the room kept, live ticks are kept too: the picture rebuilt then must hold them.</summary>
    private bool collecting;
    private bool registered;
    private bool warnedNoRecord;

    /// <summary>The sender's canvas rectangle on his screen, in his pixels: position and size.</summary>
    private (Vector2 Position, Vector2 Size)? senderCanvas;

    public Brushpad paint { get; private set; } = null!;

    public int OwnerId => playerId >= 0 ? playerId : Node.GetComponent<NetworkView>()?.OwnerNumber is > 0 and var owner ? owner : -1;

    /// <summary>The ticks the room kept for this canvas, oldest first, not yet repainted.</summary>
    public IReadOnlyList<KeptTick> Kept => kept;

    /// <summary>The networked object of a player's canvas: the view on the object, the canvas on its own child.</summary>
    public static Node Build()
    {
        var node = new Node(DrawingManager.DrawingNetViewTemplate);
        var pad = node.CreateChild("Canvas").Stretch().AddComponent(PenSettings.CreateBrushpad());
        var view = node.AddComponent(new DrawingNetView { paint = pad });
        node.AddComponent<NetworkView>().Observed.Add(view);
        return node;
    }

    protected override void Awake()
    {
        // Built by the room service from the template, or by hand with the canvas somewhere below.
        paint ??= Node.GetComponentInChildren<Brushpad>() ?? throw new InvalidOperationException("A drawing view needs a canvas on its object");
        paint.OnToolUsed.Subscribe(pendingTools.Add).AddTo(this);
    }

    protected override void Start() => paint.enableTouch = true;

    /// <summary>
    /// Clears the canvas for a new drawing. The pen goes along with the clear, so that a copy
    /// rebuilt from this drawing's strokes alone (a player who came back) paints with it too.
    /// </summary>
    public void ClearDrawing()
    {
        paint.ClearImage();
        isClear = true;
        pendingTools.Clear();
        pendingTools.AddRange(paint.ToolState());
    }

    public RgbaImage GetTexture() => paint.GetCanvasAsTexture();

    protected override void OnDestroy()
    {
        if (registered && DrawingManager.HasInstance)
        {
            DrawingManager.Instance!.RemoveDrawingView(playerId);
        }
    }

    /// <summary>A frame of this canvas's input changed the drawing: the others see it at once rather than at the next tick.</summary>
    public bool HasUrgentState => syncSendList.Exists(changesDrawing);

    public void OnSerializeView(StateStream stream, StreamInfo info)
    {
        ArgumentNullException.ThrowIfNull(stream);
        JoinManager(info.SenderNumber);

        if (stream.IsWriting)
        {
            // Frames past the message's share of tool actions go with the next tick.
            syncSendList.RemoveRange(0, write(stream));
            return;
        }
        else if (info.FromHistory)
        {
            if (stream.HasData)
            {
                var (_, events, placement) = parse(stream);
                kept.Add(new KeptTick(info.Mark, events, placement));
            }
            return;
        }
        else if (stream.HasData)
        {
            var tick = read(stream);
            if (collecting && info.Mark > 0)
            {
                kept.Add(tick with { Turn = info.Mark });
            }
        }
        syncSendList.Clear();
    }

    /// <summary>
    /// Takes the owner's number (the first tick's sender, or the room's record of the object) and
    /// joins the drawing manager as soon as there is one: a copy may arrive before this device's
    /// game screen is up, or while an older copy of the same player's canvas still holds his place.
    /// </summary>
    public void JoinManager(int owner = -1)
    {
        if (playerId < 0)
        {
            owner = owner > 0 ? owner : OwnerId;
            if (owner < 0)
            {
                return;
            }
            playerId = owner;
            if (playerId != localPlayerId())
            {
                paint.isManualDrowing = true;
            }
        }
        if (!registered && DrawingManager.HasInstance)
        {
            var manager = DrawingManager.Instance!;
            manager.AddDrawingView(playerId, this);
            registered = manager.drawingMap.TryGetValue(playerId, out var held) && ReferenceEquals(held.view, this);
        }
    }

    public IReadOnlyList<KeptTick> KeptOf(int turn) => [.. kept.Where(k => k.Turn == turn)];

    /// <summary>Clears the canvas and paints, at once, the given ticks, as a copy that got them live painted them.</summary>
    public void ReplayTicks(IEnumerable<KeptTick> ticks)
    {
        ArgumentNullException.ThrowIfNull(ticks);
        paint.ClearImage();
        // A drawing whose strokes say nothing of the pen (an older client's) was drawn with the first one.
        paint.ResetTools();
        foreach (var tick in ticks)
        {
            senderCanvas = tick.Placement ?? senderCanvas;
            replay(tick.Events, paced: true);
        }
    }

    public void ForgetKeptBefore(int turn) => kept.RemoveAll(k => k.Turn < turn);

    /// <summary>The game has shown what the room kept: later ticks are painted live only.</summary>
    public void StopKeeping() => collecting = false;

    /// <summary>A new history is on its way: the kept ticks of the last entry go, and what comes live from now on is kept with it.</summary>
    public void OnRoomEntered()
    {
        kept.Clear();
        collecting = true;
    }

    /// <summary>Writes the frames recorded since the last tick, or as many of them as carry no more tool actions than a message may; returns how many.</summary>
    private int write(StateStream stream)
    {
        var touch = paint.enableTouch;
        var count = 0;
        var tools = 0;
        while (count < syncSendList.Count && (count == 0 || tools + (syncSendList[count].tools?.Count ?? 0) <= MaxToolActionsPerMessage))
        {
            tools += syncSendList[count].tools?.Count ?? 0;
            count++;
        }
        var sent = syncSendList.GetRange(0, count);
        stream.SendNext(touch);
        stream.SendNext(count);
        foreach (var e in sent)
        {
            if (touch && e is TouchEvent t)
            {
                stream.SendNext(t.isDelete);
                stream.SendNext(t.touchCount);
                for (var j = 0; j < t.touchCount; j++)
                {
                    stream.SendNext(t.figerIds[j]);
                    stream.SendNext((int)t.phases[j]);
                    stream.SendNext(t.positions[j]);
                    stream.SendNext(t.isPointerOverUi[j]);
                }
                stream.SendNext(t.isUiSelected);
            }
            else
            {
                // Recorded under the other input kind: its layout follows this tick's kind, with nothing pressed.
                var m = e as MouseEvent ?? new MouseEvent { isDelete = e.isDelete };
                if (touch)
                {
                    stream.SendNext(m.isDelete);
                    stream.SendNext(0);
                    stream.SendNext(false);
                    continue;
                }
                stream.SendNext(m.isDelete);
                stream.SendNext(m.isMouseButtonDown);
                stream.SendNext(m.isMouseButton);
                stream.SendNext(m.isMouseButtonUp);
                stream.SendNext(m.mousePosition);
                stream.SendNext(m.isPointerOverUi);
                stream.SendNext(m.isUiSelected);
            }
        }
        var (position, size) = canvasOnScreen();
        stream.SendNext(new Vector3(size, 1));
        stream.SendNext(new Vector3(position, 0));
        if (tools > 0)
        {
            stream.SendNext(ToolSectionMark);
            stream.SendNext(tools);
            for (var i = 0; i < sent.Count; i++)
            {
                foreach (var action in sent[i].tools ?? [])
                {
                    stream.SendNext(i);
                    stream.SendNext((int)action.Kind);
                    stream.SendNext(action.A);
                    stream.SendNext(action.B);
                }
            }
        }
        // Only ticks that change the drawing are worth keeping, under the drawing turn they belong to.
        if (keptTurn() is > 0 and var turn && sent.Exists(changesDrawing))
        {
            stream.Keep(turn);
        }
        return count;
    }

    private static bool changesDrawing(SyncEvent e) => e.isDelete || e.tools is { Count: > 0 } || e is TouchEvent { touchCount: > 0 } || e is MouseEvent m && (m.isMouseButton || m.isMouseButtonUp);

    /// <summary>The drawing turn a stroke now belongs to: a late one, sent after the room moved on to a guessing turn, still to the drawing turn before.</summary>
    private static int keptTurn()
    {
        if (!DrawingManager.HasInstance || DrawingManager.Instance!.Game is not { } game)
        {
            return 0;
        }
        var turn = game.NowTurn;
        return turn % 2 != 0 ? turn : turn - 1;
    }

    // Read whole before anything is kept: a message that breaks off or lies about its counts changes nothing.
    private KeptTick read(StateStream stream)
    {
        var (touch, events, placement) = parse(stream);
        isTouch = touch;
        syncReceiveList.AddRange(events);
        senderCanvas = placement ?? senderCanvas;
        return new KeptTick(0, events, placement);
    }

    private static (bool Touch, List<SyncEvent> Events, (Vector2, Vector2)? Placement) parse(StateStream stream)
    {
        var touch = stream.ReceiveBool();
        var count = stream.ReceiveInt();
        if (count is < 0 or > MaxEventsPerTick)
        {
            throw new FormatException($"a stroke message of {count} events");
        }
        var events = new List<SyncEvent>(count);
        for (var i = 0; i < count; i++)
        {
            events.Add(touch ? readTouch(stream) : readMouse(stream));
        }
        (Vector2, Vector2)? placement = null;
        if (stream.HasData)
        {
            var scale = stream.ReceiveVector3();
            var position = stream.ReceiveVector3();
            var size = new Vector2(scale.X, scale.Y);
            if (float.IsFinite(size.X) && float.IsFinite(size.Y) && size.X > 0 && size.Y > 0 && float.IsFinite(position.X) && float.IsFinite(position.Y))
            {
                placement = (new Vector2(position.X, position.Y), size);
            }
        }
        if (stream.HasData)
        {
            readTools(stream, events);
        }
        return (touch, events, placement);
    }

    // Whether each action can be applied is the canvas's to say; here only the message's shape is checked.
    private static void readTools(StateStream stream, List<SyncEvent> events)
    {
        var mark = stream.ReceiveInt();
        if (mark != ToolSectionMark)
        {
            throw new FormatException($"a stroke message continuing with {mark} after the canvas placement");
        }
        var count = stream.ReceiveInt();
        if (count is < 1 or > MaxToolActionsPerMessage)
        {
            throw new FormatException($"a stroke message of {count} tool actions");
        }
        for (var i = 0; i < count; i++)
        {
            var index = stream.ReceiveInt();
            if ((uint)index >= (uint)events.Count)
            {
                throw new FormatException($"a tool action for frame {index} of {events.Count}");
            }
            var action = new ToolAction((ToolActionKind)stream.ReceiveInt(), stream.ReceiveInt(), stream.ReceiveInt());
            (events[index].tools ??= []).Add(action);
        }
    }

    private static TouchEvent readTouch(StateStream stream)
    {
        var e = new TouchEvent { isDelete = stream.ReceiveBool() };
        var k = stream.ReceiveInt();
        if (k is < 0 or > Brushpad.MaxFingers)
        {
            throw new FormatException($"a touch event of {k} touches");
        }
        e.touchCount = k;
        e.figerIds = new int[k];
        e.phases = new TouchPhase[k];
        e.positions = new Vector3[k];
        e.isPointerOverUi = new bool[k];
        for (var j = 0; j < k; j++)
        {
            e.figerIds[j] = stream.ReceiveInt();
            var phase = stream.ReceiveInt();
            e.phases[j] = phase is >= 0 and <= (int)TouchPhase.Canceled ? (TouchPhase)phase : throw new FormatException($"touch phase {phase}");
            e.positions[j] = stream.ReceiveVector3();
            e.isPointerOverUi[j] = stream.ReceiveBool();
        }
        e.isUiSelected = stream.ReceiveBool();
        return e;
    }

    private static MouseEvent readMouse(StateStream stream) => new()
    {
        isDelete = stream.ReceiveBool(),
        isMouseButtonDown = stream.ReceiveBool(),
        isMouseButton = stream.ReceiveBool(),
        isMouseButtonUp = stream.ReceiveBool(),
        mousePosition = stream.ReceiveVector3(),
        isPointerOverUi = stream.ReceiveBool(),
        isUiSelected = stream.ReceiveBool(),
    };

    protected override void Update()
    {
        replay(syncReceiveList);
        syncReceiveList.Clear();
        record();
    }

    private void replay(List<SyncEvent> events, bool paced = false)
    {
        foreach (var e in events)
        {
            if (paced)
            {
                // Every kept event is a frame of the owner's: the rebuilt drawing's steps keep that pace.
                paint.LeadTape(FrameMillis);
            }
            if (e.isDelete)
            {
                paint.ClearImage();
            }
            foreach (var action in e.tools ?? [])
            {
                paint.ApplyTool(action);
            }
            if (e is MouseEvent m)
            {
                if (toThisScreen(m.mousePosition) is { } at)
                {
                    paint.MousePaintCustom(m.isMouseButtonDown, m.isMouseButton, m.isMouseButtonUp, at, m.isPointerOverUi, m.isUiSelected);
                }
            }
            else if (e is TouchEvent t)
            {
                replayTouches.Clear();
                for (var j = 0; j < t.touchCount; j++)
                {
                    if (toThisScreen(t.positions[j]) is { } at)
                    {
                        replayTouches.Add(new TouchDetail(t.figerIds[j], (int)t.phases[j], at, t.isPointerOverUi[j]));
                    }
                }
                paint.TouchPaintCustom(replayTouches.Count, replayTouches, t.isUiSelected);
            }
        }
    }

    /// <summary>A point of the sender's screen on this one, where it lies on the replica as it lay on the sender's canvas.</summary>
    private Vector3? toThisScreen(Vector3 point)
    {
        if (senderCanvas is var (position, size))
        {
            var uv = (new Vector2(point.X, point.Y) - position) / size;
            var node = paint.Node;
            var rect = node.Rect;
            var canvasPoint = node.LocalToCanvas(new Vector2(rect.X + (uv.X * rect.Width), rect.Y + (uv.Y * rect.Height)));
            var screen = Loop.Canvas.CanvasToScreen(canvasPoint);
            return new Vector3(screen, point.Z);
        }
        var sender = DrawingManager.HasInstance && DrawingManager.Instance!.Game is { } game ? game.GetRoomPlayer(playerId) : null;
        if (sender is not { screenWidth: > 0, screenHeight: > 0 })
        {
            if (!warnedNoRecord)
            {
                warnedNoRecord = true;
                Logger.LogWarning("Strokes of player {Player} are dropped: no record of his screen and no canvas placement", playerId);
            }
            return null;
        }
        var here = Loop.Canvas.ScreenSize;
        return new Vector3(point.X * here.X / sender.screenWidth, point.Y * here.Y / sender.screenHeight, point.Z);
    }

    private void record()
    {
        // A canvas that takes no input here records no touch, so its copies stay as it is.
        var live = paint.Enabled && paint.Node.ActiveInHierarchy && !paint.isManualDrowing;
        SyncEvent e;
        if (paint.enableTouch)
        {
            var touches = Loop.Input.Touches;
            var t = new TouchEvent { isUiSelected = paint.IsUiSelected };
            if (live && touches.Count > 0)
            {
                var first = touches[0];
                t.touchCount = 1;
                t.figerIds = [first.FingerId];
                t.phases = [first.Phase];
                t.positions = [new Vector3(first.Position, 0)];
                t.isPointerOverUi = [paint.IsPointerOverUi(first.FingerId)];
            }
            e = t;
        }
        else
        {
            var input = Loop.Input;
            e = new MouseEvent
            {
                isMouseButtonDown = live && input.GetMouseButtonDown(0),
                isMouseButton = live && input.GetMouseButton(0),
                isMouseButtonUp = live && input.GetMouseButtonUp(0),
                mousePosition = new Vector3(input.MousePosition, 0),
                isPointerOverUi = paint.IsPointerOverUi(0),
                isUiSelected = paint.IsUiSelected,
            };
        }
        e.isDelete = isClear;
        isClear = false;
        if (pendingTools.Count > 0 && !paint.isManualDrowing)
        {
            var take = Math.Min(pendingTools.Count, MaxToolActionsPerMessage);
            e.tools = pendingTools.GetRange(0, take);
            pendingTools.RemoveRange(0, take);
        }
        // Without ticks (a stall, or no room at all) the list would grow without end, and a message
        // too big for the service is refused whole: the oldest frames go, a clear among them stays.
        if (syncSendList.Count >= MaxEventsPerMessage)
        {
            syncSendList[1].isDelete |= syncSendList[0].isDelete;
            if (syncSendList[0].tools is { } older)
            {
                syncSendList[1].tools = [.. older, .. syncSendList[1].tools ?? []];
            }
            syncSendList.RemoveAt(0);
        }
        syncSendList.Add(e);
    }

    private (Vector2 Position, Vector2 Size) canvasOnScreen()
    {
        var node = paint.Node;
        var rect = node.Rect;
        var topLeft = Loop.Canvas.CanvasToScreen(node.LocalToCanvas(new Vector2(rect.X, rect.Y)));
        var bottomRight = Loop.Canvas.CanvasToScreen(node.LocalToCanvas(new Vector2(rect.X + rect.Width, rect.Y + rect.Height)));
        return (topLeft, bottomRight - topLeft);
    }

    private int localPlayerId() =>
        DrawingManager.HasInstance && DrawingManager.Instance!.Game is { } game ? game.MyPlayerId
        : RoomBridge.HasInstance ? RoomBridge.Instance!.GetLocalNumber() : 0;
}

using System.Numerics;
using DoodleRelay.Engine.Core;

namespace DoodleRelay.Engine.Input;

/// <summary>The frame's input as the game reads it: touches with phases, mouse buttons, keys, typed text.</summary>
public sealed class InputState
{
    private const int MaxPendingTransitions = 16;
    private readonly Canvas canvas;
    private readonly List<Touch> touches = [];
    private HashSet<Key> keys = [];
    private HashSet<Key> previousKeys = [];
    private readonly Queue<PointerTransition> pending = new();
    private bool wasDown;
    private bool queuedDown;
    private Vector2 lastPosition;

    internal InputState(Canvas canvas) => this.canvas = canvas;

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseCanvasPosition => canvas.ScreenToCanvas(MousePosition);

    public float WheelDelta { get; private set; }

    public string Text { get; private set; } = "";

    public long Frame { get; private set; }

    public bool MouseInWindow { get; private set; }

    public Touch GetTouch(int index) => touches[index];

    public bool GetMouseButton(int button) => button == 0 && wasDown;

    public bool GetMouseButtonDown(int button) => button == 0 && touches.Count > 0 && touches[0].Phase == TouchPhase.Began;

    public bool GetMouseButtonUp(int button) => button == 0 && touches.Count > 0 && touches[0].Phase == TouchPhase.Ended;

    public bool GetKey(Key key) => keys.Contains(key);

    public bool GetKeyDown(Key key) => keys.Contains(key) && !previousKeys.Contains(key);

    public bool ControlHeld => keys.Contains(Key.LeftControl) || keys.Contains(Key.RightControl);

    /// <summary>Presses and releases not yet played out; more than a frame's worth after a quick tap.</summary>
    internal int PendingTransitions => pending.Count;

    internal void BeginFrame(InputFrame frame, long frameCount)
    {
        Frame = frameCount;
        touches.Clear();
        Queue(frame);
        var pos = frame.PointerPosition;
        // One phase a frame: a press and release that came inside one frame play out over two,
        // so the tap still has a Began and an Ended where the button actually went.
        if (pending.Count > 0)
        {
            var t = pending.Dequeue();
            pos = t.Position;
            touches.Add(new Touch(0, t.Down ? TouchPhase.Began : TouchPhase.Ended, pos, t.Down ? Vector2.Zero : pos - lastPosition));
            wasDown = t.Down;
        }
        else if (wasDown)
        {
            var delta = pos - lastPosition;
            touches.Add(new Touch(0, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, pos, delta));
        }
        lastPosition = pos;
        MousePosition = pos;
        MouseInWindow = frame.PointerInWindow;
        WheelDelta = frame.WheelDelta;
        Text = frame.Text;
        (previousKeys, keys) = (keys, previousKeys);
        keys.Clear();
        foreach (var key in frame.KeysDown)
        {
            keys.Add(key);
        }
    }

    private void Queue(InputFrame frame)
    {
        if (frame.PointerTransitions is { } list)
        {
            foreach (var t in list)
            {
                Enqueue(t);
            }
        }
        else if (frame.PrimaryDown != queuedDown)
        {
            Enqueue(new PointerTransition(frame.PrimaryDown, frame.PointerPosition));
        }
    }

    private void Enqueue(PointerTransition t)
    {
        // A repeated level (a release the window saw without its press) changes nothing.
        if (t.Down == queuedDown)
        {
            return;
        }
        // A stall can pile up clicks; beyond a few, the oldest press-release pairs go.
        if (pending.Count >= MaxPendingTransitions)
        {
            pending.Dequeue();
            pending.Dequeue();
        }
        pending.Enqueue(t);
        queuedDown = t.Down;
    }
}

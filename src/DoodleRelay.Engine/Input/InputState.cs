using System.Numerics;
using DoodleRelay.Engine.Core;

namespace DoodleRelay.Engine.Input;

/// <summary>The frame's input as the game reads it: touches with phases, mouse buttons, keys, typed text.</summary>
public sealed class InputState
{
    private readonly Canvas canvas;
    private readonly List<Touch> touches = [];
    private HashSet<Key> keys = [];
    private HashSet<Key> previousKeys = [];
    private bool wasDown;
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

    internal void BeginFrame(InputFrame frame, long frameCount)
    {
        Frame = frameCount;
        touches.Clear();
        var pos = frame.PointerPosition;
        if (frame.PrimaryDown && !wasDown)
        {
            touches.Add(new Touch(0, TouchPhase.Began, pos, Vector2.Zero));
        }
        else if (frame.PrimaryDown)
        {
            var delta = pos - lastPosition;
            touches.Add(new Touch(0, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, pos, delta));
        }
        else if (wasDown)
        {
            touches.Add(new Touch(0, TouchPhase.Ended, pos, pos - lastPosition));
        }
        wasDown = frame.PrimaryDown;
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
}

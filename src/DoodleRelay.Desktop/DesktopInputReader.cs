/*
 * Turns the window's mouse, keyboard and typed text into one InputFrame per call of Read. Text and
 * pointer events gather between calls and are emptied by each one, while the wheel is a running
 * total from which the last reading is subtracted. Read is therefore meant to be called once a
 * frame, with Discard taking its place when the gathered input should be thrown away.
 */
using System.Text;
using DoodleRelay.Desktop.Platform;
using DoodleRelay.Engine.Input;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace DoodleRelay.Desktop;

/// <summary>
/// Reads mouse, keyboard and committed text once per frame; the mouse is finger 0. Presses, releases
/// and motion come from the window's events when SDL can be reached, else from polling.
/// </summary>
internal sealed class DesktopInputReader : IDisposable
{
    /// <summary>
    /// Only keys listed here reach the game through KeysDown; a new shortcut needs its pair added.
    /// </summary>
    private static readonly (XnaKeys Xna, Key Key)[] KeyMap =
    [
        (XnaKeys.Enter, Key.Enter), (XnaKeys.Escape, Key.Escape), (XnaKeys.Back, Key.Backspace), (XnaKeys.Delete, Key.Delete),
        (XnaKeys.Tab, Key.Tab), (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down),
        (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End), (XnaKeys.V, Key.V), (XnaKeys.C, Key.C),
        (XnaKeys.LeftControl, Key.LeftControl), (XnaKeys.RightControl, Key.RightControl), (XnaKeys.Space, Key.Space),
    ];

    private readonly Microsoft.Xna.Framework.Game game;
    private readonly StringBuilder text = new();
    private readonly SdlPointerEvents? events;
    /// <summary>
    /// Wheel total at the last Read or Discard; the next delta is counted from it.
    /// </summary>
    private int lastWheel;
    private bool eventsSeen;

    public DesktopInputReader(Microsoft.Xna.Framework.Game game, ILogger log)
    {
        this.game = game;
        game.Window.TextInput += (_, e) => text.Append(e.Character);
        // Taking the current total as the start keeps earlier scrolling out of the first frame.
        lastWheel = Mouse.GetState().ScrollWheelValue;
        events = SdlPointerEvents.TryStart(game.Window.Handle, log);
    }

    public InputFrame Read()
    {
        var mouse = Mouse.GetState(game.Window);
        var keyboard = Keyboard.GetState();
        var keys = new HashSet<Key>();
        foreach (var (xna, key) in KeyMap)
        {
            if (keyboard.IsKeyDown(xna))
            {
                keys.Add(key);
            }
        }
        var wheel = mouse.ScrollWheelValue;
        var bounds = game.Window.ClientBounds;
        var position = new System.Numerics.Vector2(mouse.X, mouse.Y);
        // When polling, a press counts only while the window is active; with events this value is
        // replaced below.
        var down = game.IsActive && mouse.LeftButton == ButtonState.Pressed;
        List<PointerTransition>? transitions = null;
        if (events != null)
        {
            // An empty list means events work but nothing happened this frame; null means there is
            // only polling.
            transitions = [];
            // Until the first event the polled position is all there is.
            eventsSeen |= events.Drain(transitions, out var last);
            // The flag stays set once an event has come, so the position never falls back to the
            // polled one.
            position = eventsSeen ? last : position;
            down = events.Down;
        }
        // One wheel notch is 120 units, so a rise of 240 gives a WheelDelta of 2. The pointer
        // counts as inside only if both the polled and the chosen position lie within the client
        // area.
        var frame = new InputFrame
        {
            PointerPosition = position,
            PrimaryDown = down,
            PointerTransitions = transitions,
            WheelDelta = (wheel - lastWheel) / 120f,
            KeysDown = keys,
            Text = text.ToString(),
            PointerInWindow = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < bounds.Width && mouse.Y < bounds.Height
                && position.X >= 0 && position.Y >= 0 && position.X < bounds.Width && position.Y < bounds.Height,
        };
        lastWheel = wheel;
        text.Clear();
        return frame;
    }

    /// <summary>Drops what was typed and clicked while input came from elsewhere (a script).</summary>
    public void Discard()
    {
        text.Clear();
        // Without this, all scrolling done in the meantime would arrive as one jump in the next
        // Read.
        lastWheel = Mouse.GetState().ScrollWheelValue;
        // Draining into a throwaway list keeps old clicks from being replayed later.
        events?.Drain([], out _);
    }

    public void Dispose() => events?.Dispose();
}

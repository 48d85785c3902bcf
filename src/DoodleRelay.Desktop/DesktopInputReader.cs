using System.Text;
using DoodleRelay.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace DoodleRelay.Desktop;

/// <summary>Reads mouse, keyboard and committed text once per frame; the mouse is finger 0.</summary>
internal sealed class DesktopInputReader
{
    private static readonly (XnaKeys Xna, Key Key)[] KeyMap =
    [
        (XnaKeys.Enter, Key.Enter), (XnaKeys.Escape, Key.Escape), (XnaKeys.Back, Key.Backspace), (XnaKeys.Delete, Key.Delete),
        (XnaKeys.Tab, Key.Tab), (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down),
        (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End), (XnaKeys.V, Key.V), (XnaKeys.C, Key.C),
        (XnaKeys.LeftControl, Key.LeftControl), (XnaKeys.RightControl, Key.RightControl), (XnaKeys.Space, Key.Space),
    ];

    private readonly Microsoft.Xna.Framework.Game game;
    private readonly StringBuilder text = new();
    private int lastWheel;

    public DesktopInputReader(Microsoft.Xna.Framework.Game game)
    {
        this.game = game;
        game.Window.TextInput += (_, e) => text.Append(e.Character);
        lastWheel = Mouse.GetState().ScrollWheelValue;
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
        var frame = new InputFrame
        {
            PointerPosition = new System.Numerics.Vector2(mouse.X, mouse.Y),
            PrimaryDown = game.IsActive && mouse.LeftButton == ButtonState.Pressed,
            WheelDelta = (wheel - lastWheel) / 120f,
            KeysDown = keys,
            Text = text.ToString(),
            PointerInWindow = game.IsActive && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < bounds.Width && mouse.Y < bounds.Height,
        };
        lastWheel = wheel;
        text.Clear();
        return frame;
    }

    /// <summary>Drops what was typed while input came from elsewhere (a script).</summary>
    public void Discard()
    {
        text.Clear();
        lastWheel = Mouse.GetState().ScrollWheelValue;
    }
}

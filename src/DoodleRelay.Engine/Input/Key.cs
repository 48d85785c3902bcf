namespace DoodleRelay.Engine.Input;

/// <summary>Keys the game reacts to; the host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Enter,
    Escape,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    V,
    C,
    LeftControl,
    RightControl,
    Space,
}

using System.Numerics;

namespace DoodleRelay.Engine.Input;

/// <summary>What the host read from its devices for one frame.</summary>
public sealed class InputFrame
{
    public static readonly InputFrame Empty = new();

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition { get; init; }

    /// <summary>The button's level at the end of the frame; used when <see cref="PointerTransitions"/> is null.</summary>
    public bool PrimaryDown { get; init; }

    /// <summary>
    /// Every press and release since the last frame, in order, as the window's events gave them; null
    /// when the host only knows the button's level. A press and release inside one frame are kept.
    /// </summary>
    public IReadOnlyList<PointerTransition>? PointerTransitions { get; init; }

    /// <summary>Wheel movement this frame, in notches; positive scrolls up.</summary>
    public float WheelDelta { get; init; }

    public IReadOnlySet<Key> KeysDown { get; init; } = new HashSet<Key>();

    /// <summary>Committed characters this frame, control characters included (Backspace U+0008, Enter U+000D).</summary>
    public string Text { get; init; } = "";

    public bool PointerInWindow { get; init; } = true;
}

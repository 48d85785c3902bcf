using System.Numerics;

namespace DoodleRelay.Engine.Input;

/// <summary>The primary button going down or up, where it happened (window pixels, y down).</summary>
public readonly record struct PointerTransition(bool Down, Vector2 Position);

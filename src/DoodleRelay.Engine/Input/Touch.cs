using System.Numerics;

namespace DoodleRelay.Engine.Input;

/// <summary>One finger this frame; the mouse's primary button is finger 0. Positions in window pixels, y down.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

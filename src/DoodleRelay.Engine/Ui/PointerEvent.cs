using System.Numerics;

namespace DoodleRelay.Engine.Ui;

/// <summary>A pointer event in canvas units.</summary>
public readonly record struct PointerEvent(int FingerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);

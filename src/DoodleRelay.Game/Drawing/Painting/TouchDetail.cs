using System.Numerics;

namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>
/// One finger of a replayed touch frame. <c>phase</c> uses the touch phase numbers (0 began,
/// 1 moved, 2 stationary, 3 ended, 4 canceled); <c>position</c> is in window pixels of this
/// device, y down, and its z is not used.
/// </summary>
public record struct TouchDetail(int fingerId, int phase, Vector3 position, bool isPointerOverUi);

using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Results.Sharing;

/// <summary>
/// Keeps the share view centred on its parent at whole canvas units. A window whose shape is not
/// exactly the design's leaves the canvas a fraction of a unit wider or taller, and a picture
/// taken at the canvas's size would gain a column or row of pixels for that sliver.
/// </summary>
public sealed class ShareViewFit : Component
{
    // Float error on an exact size must not cost a whole unit.
    private const float Slack = 0.01f;

    public static Vector2 WholeUnits(Vector2 size) =>
        new(MathF.Max(1, MathF.Floor(size.X + Slack)), MathF.Max(1, MathF.Floor(size.Y + Slack)));

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    // Before its first layout the parent has no size yet; the canvas is what it will get.
    private void Fit() =>
        Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, WholeUnits(Node.Parent?.Rect.Size is { X: > 0, Y: > 0 } parent ? parent : Node.Loop?.Canvas.Size ?? Vector2.One));
}

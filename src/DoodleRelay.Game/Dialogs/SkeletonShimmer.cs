using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Game.Dialogs;

/// <summary>
/// The skeleton cover's shimmer: one band of light sweeps across the screen, slightly slanted,
/// and every placeholder shows the part of it that passes over it.
/// </summary>
public sealed class SkeletonShimmer : Component
{
    public const float Period = 1.3f;

    /// <summary>How much lower rows lag behind, as a share of their height on the canvas.</summary>
    private const float Slant = 0.25f;

    /// <summary>The bands, one per placeholder, each inside a clipping area of its placeholder.</summary>
    public List<Node> bands = [];

    private float phase;

    // Every showing starts the sweep from the left edge.
    protected override void OnEnable()
    {
        phase = 0;
        Paint();
    }

    protected override void Update()
    {
        phase = (phase + (Loop.DeltaTime / Period)) % 1f;
        Paint();
    }

    /// <summary>Where the band's centre is on the canvas at a given height, for the current phase.</summary>
    public float SweepX(float canvasY)
    {
        var size = Node.Loop?.Canvas.Size ?? Canvas.DesignSize;
        var width = bands.Count > 0 ? bands[0].SizeDelta.X : 0;
        // It starts wholly left of the screen and leaves wholly past its lower right corner.
        var travel = size.X + (Slant * size.Y) + (2 * width);
        return -width + (phase * travel) - (Slant * canvasY);
    }

    private void Paint()
    {
        foreach (var band in bands)
        {
            if (band.Parent is not { } area)
            {
                continue;
            }
            var bounds = area.CanvasBounds;
            var centre = SweepX(bounds.Center.Y);
            band.AnchoredPosition = new Vector2(centre - bounds.X, 0);
            // The clip cuts the band off hard at the block's rounded ends: fade it out there.
            var half = band.SizeDelta.X / 2;
            var inside = half <= 0 ? 1 : Math.Clamp(MathF.Min(centre - bounds.X, bounds.Right - centre) / half, 0f, 1f);
            if (band.GetComponent<Image>() is { } image)
            {
                image.Alpha = inside * inside * (3 - (2 * inside));
            }
        }
    }
}

using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Screens;

/// <summary>
/// Keeps the game screen's stage in the window above the banner: as wide as the design, as tall
/// as that space, shrunk as a whole when the space is smaller than the design. A banner is a
/// fixed strip of window pixels, so on a short window it takes a large share of the canvas.
/// </summary>
public sealed class StageFit : Component
{
    /// <summary>Canvas units at the bottom kept for the banner; the UI hub sets it from the banner.</summary>
    public float bottomInset;

    /// <summary>Once the banner shows, its strip is measured again every frame: a resized window changes it.</summary>
    public bool followBanner;

    public Vector2 designSize = new(GameLayout.Width, GameLayout.Height);

    /// <summary>The stage's scale as last fitted.</summary>
    public float Scale { get; private set; } = 1;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        var canvas = Loop.Canvas.Size;
        if (followBanner)
        {
            var device = Loop.Platform.Device;
            bottomInset = Ads.AdBanner.BannerAreaHeight(device.ScreenSize, device.SafeArea);
        }
        var height = MathF.Max(1, canvas.Y - bottomInset);
        Scale = MathF.Min(1, MathF.Min(canvas.X / designSize.X, height / designSize.Y));
        Node.AnchorMin = new Vector2(0.5f, 0);
        Node.AnchorMax = new Vector2(0.5f, 0);
        Node.Pivot = new Vector2(0.5f, 0);
        Node.AnchoredPosition = Vector2.Zero;
        Node.SizeDelta = new Vector2(designSize.X, height / Scale);
        Node.LocalScale = new Vector3(Scale, Scale, 1);
    }
}

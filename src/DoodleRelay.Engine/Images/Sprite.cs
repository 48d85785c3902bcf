using DoodleRelay.Engine.Core;

namespace DoodleRelay.Engine.Images;

/// <summary>
/// A region of an image drawn by an <see cref="Ui.Image"/>. A non-zero border makes it nine-sliced:
/// corners keep their size (times <see cref="BorderScale"/>) and the middle stretches.
/// </summary>
public sealed class Sprite(RgbaImage image, RectF? region = null, Thickness border = default, float borderScale = 1f)
{
    public RgbaImage Image { get; } = image;

    public RectF Region { get; } = region ?? new RectF(0, 0, image.Width, image.Height);

    public Thickness Border { get; } = border;

    /// <summary>Canvas units per image pixel for the nine-slice border.</summary>
    public float BorderScale { get; } = borderScale;

    public bool IsSliced => Border != default;
}

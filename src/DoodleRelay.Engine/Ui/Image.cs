using DoodleRelay.Engine.Images;

namespace DoodleRelay.Engine.Ui;

/// <summary>A sprite (or a plain colour when none) stretched over the rectangle, optionally filled in part.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>0..1; the share of the rectangle drawn, from <see cref="FillOrigin"/>.</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>Keep the sprite's aspect inside the rectangle instead of stretching.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Repeats the sprite at its own size over the rectangle (paper patterns).</summary>
    public bool Tiled { get; set; }

    /// <summary>Shows a raw image (a canvas texture, a drawing) without slicing.</summary>
    public RgbaImage? Texture
    {
        get => Sprite?.Image;
        set => Sprite = value is null ? null : new Sprite(value);
    }

    protected internal override Nodes.Component CopyLook() => CopyGraphic(new Image
    {
        Sprite = Sprite,
        FillAmount = FillAmount,
        FillMethod = FillMethod,
        FillOrigin = FillOrigin,
        PreserveAspect = PreserveAspect,
        Tiled = Tiled,
    });
}

using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>Something drawn over the node's rectangle, optionally catching the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops on this graphic (and reaches the handlers above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    protected T CopyGraphic<T>(T copy)
        where T : Graphic
    {
        ArgumentNullException.ThrowIfNull(copy);
        copy.Color = Color;
        copy.RaycastTarget = RaycastTarget;
        return copy;
    }
}

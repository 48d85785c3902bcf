using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>Fades a subtree and can take it out of the pointer's reach.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    protected internal override Component CopyLook() => new CanvasGroup { Alpha = Alpha, Interactable = Interactable, BlocksRaycasts = BlocksRaycasts };
}

/// <summary>Draws the subtree above everything of a lower order (dialogs, covers, the curtain).</summary>
public sealed class OverlaySorting : Component
{
    public int Order { get; set; }

    protected internal override Component CopyLook() => new OverlaySorting { Order = Order };
}

/// <summary>Clips children to this node's rectangle (scroll views, canvases).</summary>
public sealed class RectMask : Component
{
    protected internal override Component CopyLook() => new RectMask();
}

/// <summary>Fixed preferred size for layout groups, or out of their layout altogether.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public float? PreferredWidth { get; set; }

    public float? PreferredHeight { get; set; }

    public bool IgnoreLayout { get; set; }

    protected internal override Component CopyLook() => new LayoutElement { PreferredWidth = PreferredWidth, PreferredHeight = PreferredHeight, IgnoreLayout = IgnoreLayout };

    public System.Numerics.Vector2 GetPreferredSize(Fonts.ITextMeasurer measurer, float? width) =>
        new(PreferredWidth ?? Node.Rect.Width, PreferredHeight ?? Node.Rect.Height);
}

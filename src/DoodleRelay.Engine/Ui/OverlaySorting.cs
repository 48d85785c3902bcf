using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>Draws the subtree above everything of a lower order (dialogs, covers, the curtain).</summary>
public sealed class OverlaySorting : Component
{
    public int Order { get; set; }

    protected internal override Component CopyLook() => new OverlaySorting { Order = Order };
}

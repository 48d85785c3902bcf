using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>Clips children to this node's rectangle (scroll views, canvases).</summary>
public sealed class RectMask : Component
{
    protected internal override Component CopyLook() => new RectMask();
}

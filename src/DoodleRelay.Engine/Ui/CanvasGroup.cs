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

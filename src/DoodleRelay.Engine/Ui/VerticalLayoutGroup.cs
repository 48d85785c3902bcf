/*
 * Sets the shared LayoutGroup to vertical; CopyLook passes a fresh group through the inherited
 * CopySettings.
 */
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => true;

    protected internal override Component CopyLook() => CopySettings(new VerticalLayoutGroup());
}

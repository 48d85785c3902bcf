/*
 * Runs LayoutGroup's shared arranging along X by returning false from Vertical, and centres
 * children across that axis by default.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup() => ChildAlignment = new Vector2(0f, 0.5f);

    protected override bool Vertical => false;

    protected internal override Component CopyLook() => CopySettings(new HorizontalLayoutGroup());
}

/*
 * Decides per axis whether ContentSizeFitter keeps or overwrites SizeDelta.
 */
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

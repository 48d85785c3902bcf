/*
 * Gives three vertical placements; a field left unset reads as Top.
 */
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Fonts;

namespace DoodleRelay.Engine.Ui;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

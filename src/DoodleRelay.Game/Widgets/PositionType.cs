/*
 * Tells SafeAreaAdjuster which screen edge, top or bottom, to clear.
 */
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Widgets;

public enum PositionType
{
    Top = 0,
    Buttom = 1,
}

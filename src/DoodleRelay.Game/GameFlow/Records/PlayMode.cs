/*
 * Tells apart four kinds of game; an unset value means Tutorial.
 */
namespace DoodleRelay.Game.GameFlow.Records;

public enum PlayMode
{
    Tutorial = 0,
    Device = 1,
    Online = 2,
    Private = 3,
}

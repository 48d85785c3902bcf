namespace DoodleRelay.Game.GameFlow;

public enum PlayMode
{
    Tutorial = 0,
    Device = 1,
    Online = 2,
    Private = 3,
}

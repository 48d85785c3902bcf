/*
 * Room texts store these as integers, so a changed number misreads other clients' rooms.
 */
using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Records;

[StoredName("DoodleRelay.Game.GameFlow.PlayMode")]
public enum PlayMode
{
    Tutorial = 0,
    Device = 1,
    Online = 2,
    Private = 3,
}

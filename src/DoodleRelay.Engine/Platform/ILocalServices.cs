namespace DoodleRelay.Engine.Platform;

/// <summary>
/// Services the host runs on this machine for the game (on the desktop, the room service of one
/// machine's games). The game asks for them whenever it cannot reach them; hosts without any do nothing.
/// </summary>
public interface ILocalServices
{
    /// <summary>From the main thread, without waiting: starts what is not answering, if it is the host's to start.</summary>
    void EnsureRunning();
}

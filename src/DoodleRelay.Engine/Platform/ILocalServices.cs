namespace DoodleRelay.Engine.Platform;

/// <summary>
/// Services the host runs on this machine for the game (on the desktop, the room service of one
/// machine's games). The game asks for them whenever it cannot reach them; hosts without any do nothing.
/// </summary>
public interface ILocalServices
{
    /// <summary>From the main thread, without waiting: starts what is not answering, if it is the host's to start.</summary>
    void EnsureRunning();

    /// <summary>
    /// Where to reach a service the settings place at <paramref name="address"/>: the host may use
    /// one another machine of the local network runs instead of starting its own.
    /// </summary>
    string Locate(string address) => address;

    /// <summary>The service's address as a player on another network would set it (host:port); null when there is none to give.</summary>
    string? AddressForOthers => null;
}

namespace DoodleRelay.Engine.Platform;

/// <summary>Ends the program the host's way: after the current frame, with what is kept saved and what is open closed.</summary>
public interface IAppLifetime
{
    /// <summary>Safe from any thread; asking again while the program ends changes nothing.</summary>
    void RequestQuit(string reason);
}

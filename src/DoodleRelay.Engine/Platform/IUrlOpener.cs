namespace DoodleRelay.Engine.Platform;

/// <summary>Hands a web address or a file to the system's opener.</summary>
public interface IUrlOpener
{
    /// <returns>false when the address was refused or the opener could not start</returns>
    bool Open(string address);
}

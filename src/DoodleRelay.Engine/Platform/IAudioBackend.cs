namespace DoodleRelay.Engine.Platform;

public interface IAudioBackend
{
    /// <summary>The clip of that asset name, or nothing (logged) when there is none.</summary>
    AudioClip? LoadClip(string name);

    IAudioPlayer CreatePlayer();
}

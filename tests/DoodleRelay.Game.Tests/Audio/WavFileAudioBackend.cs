using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Tests.Audio;

/// <summary>Clips read from the shipped WAV files, played on silent players.</summary>
internal sealed class WavFileAudioBackend(string folder) : IAudioBackend
{
    public AudioClip? LoadClip(string name)
    {
        var path = Path.Combine(folder, name + ".wav");
        return File.Exists(path) ? new AudioClip(name, WavFile.ReadLength(File.ReadAllBytes(path))) : null;
    }

    public IAudioPlayer CreatePlayer() => new SilentAudioBackend.SilentPlayer();
}

using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Audio;

/// <summary>
/// The effects of the audio service, looked up as each one plays: a widget built before the
/// service is there, or in a scene without one, stays silent until it is and then sounds.
/// </summary>
public sealed class ServiceSounds : ISoundPlayer
{
    private ServiceSounds()
    {
    }

    public static ServiceSounds Shared { get; } = new();

    public void PlaySe(string name, float thisVolume = 1f) => AudioManager.Instance?.PlaySe(name, thisVolume);

    public void PlaySe(AudioClip clip, float thisVolume = 1f) => AudioManager.Instance?.PlaySe(clip, thisVolume);
}

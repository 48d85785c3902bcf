using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Tests.Widgets;

/// <summary>Keeps every effect it is asked to play, by clip name, with its volume.</summary>
internal sealed class RecordingSounds : ISoundPlayer
{
    public List<(string Clip, float Volume)> Played { get; } = [];

    public void PlaySe(string name, float thisVolume = 1f) => Played.Add((name, thisVolume));

    public void PlaySe(AudioClip clip, float thisVolume = 1f) => Played.Add((clip.Name, thisVolume));
}

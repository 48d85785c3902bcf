using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Widgets;

/// <summary>Plays the sound effects of a widget; whoever builds the widget says which player.</summary>
public interface ISoundPlayer
{
    /// <summary>The effect of that clip name, once, at thisVolume of the effect volume.</summary>
    void PlaySe(string name, float thisVolume = 1f);

    /// <summary>The clip, once, at thisVolume of the effect volume.</summary>
    void PlaySe(AudioClip clip, float thisVolume = 1f);
}

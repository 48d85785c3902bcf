namespace DoodleRelay.Engine.Platform;

/// <summary>One audio source: a current clip that plays, loops and pauses, plus one-shots over it.</summary>
public interface IAudioPlayer
{
    AudioClip? Clip { get; set; }

    /// <summary>0..1, applied to the clip and to later one-shots.</summary>
    float Volume { get; set; }

    bool Loop { get; set; }

    bool IsPlaying { get; }

    /// <summary>Starts the current clip from its beginning.</summary>
    void Play();

    void PlayOneShot(AudioClip clip, float volumeScale);

    void Stop();

    void Pause();

    void Resume();
}

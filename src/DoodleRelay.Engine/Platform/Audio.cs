namespace DoodleRelay.Engine.Platform;

/// <summary>A loaded sound; <see cref="Handle"/> belongs to the backend that made it.</summary>
public sealed class AudioClip(string name, TimeSpan length, object? handle = null)
{
    public string Name { get; } = name;

    public TimeSpan Length { get; } = length;

    public object? Handle { get; } = handle;

    public override string ToString() => Name;
}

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

public interface IAudioBackend
{
    /// <summary>The clip of that asset name, or nothing (logged) when there is none.</summary>
    AudioClip? LoadClip(string name);

    IAudioPlayer CreatePlayer();
}

using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Audio;

namespace DoodleRelay.Desktop.Platform;

/// <summary>Clips from assets/audio (WAV) played through the window backend's sound device.</summary>
internal sealed class DesktopAudioBackend(string folder, ILogger log) : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, SoundEffect> loaded = new(StringComparer.Ordinal);

    /// <summary>Whether a sound device answers; without one the game runs silent.</summary>
    public static bool TryOpenDevice(ILogger log)
    {
        try
        {
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            log.LogWarning("No audio device ({Message}); the game runs silent", e.Message);
            return false;
        }
    }

    public AudioClip? LoadClip(string name)
    {
        if (loaded.TryGetValue(name, out var cached))
        {
            return new AudioClip(name, cached.Duration, cached);
        }
        var path = Path.Combine(folder, name + ".wav");
        if (!File.Exists(path))
        {
            log.LogError("Audio clip {Name} not found at {Path}", name, path);
            return null;
        }
        try
        {
            using var stream = File.OpenRead(path);
            var effect = SoundEffect.FromStream(stream);
            effect.Name = name;
            loaded[name] = effect;
            return new AudioClip(name, effect.Duration, effect);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            log.LogError("Audio clip {Path} could not be read: {Message}", path, e.Message);
            return null;
        }
    }

    public IAudioPlayer CreatePlayer() => new Player();

    public void Dispose()
    {
        foreach (var effect in loaded.Values)
        {
            effect.Dispose();
        }
        loaded.Clear();
    }

    private sealed class Player : IAudioPlayer
    {
        private AudioClip? clip;
        private SoundEffectInstance? instance;
        private float volume = 1f;

        public AudioClip? Clip
        {
            get => clip;
            set
            {
                instance?.Stop();
                instance?.Dispose();
                instance = null;
                clip = value;
                if (value?.Handle is SoundEffect effect)
                {
                    instance = effect.CreateInstance();
                }
            }
        }

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (instance != null)
                {
                    instance.Volume = volume;
                }
            }
        }

        public bool Loop { get; set; }

        public bool IsPlaying => instance?.State == SoundState.Playing;

        public void Play()
        {
            if (instance is null)
            {
                return;
            }
            instance.Stop();
            instance.IsLooped = Loop;
            instance.Volume = volume;
            instance.Play();
        }

        public void PlayOneShot(AudioClip oneShot, float volumeScale)
        {
            if (oneShot.Handle is SoundEffect effect)
            {
                effect.Play(Math.Clamp(volume * volumeScale, 0f, 1f), 0f, 0f);
            }
        }

        public void Stop() => instance?.Stop();

        public void Pause()
        {
            if (instance?.State == SoundState.Playing)
            {
                instance.Pause();
            }
        }

        public void Resume()
        {
            if (instance?.State == SoundState.Paused)
            {
                instance.Resume();
            }
        }
    }
}

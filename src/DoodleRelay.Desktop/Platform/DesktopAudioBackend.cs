/*
 * Turns a clip name into an AudioClip whose Handle is either a decoded SoundEffect or a WavFile to
 * stream, and plays both kinds through Player. LoadClip chooses the kind and caches it by name, so
 * later loads share the same handle. Player's Clip setter looks at the handle's type and opens an
 * instance or a stream, which the other playback methods then drive. A one-shot of a streamed clip
 * goes back to the backend to be decoded. Dispose detaches the players before it releases the
 * effects they play from.
 */
using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Audio;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// Clips from assets/audio (WAV) played through the window backend's sound device. Short clips
/// are held decoded, ready to play over each other; long ones (the music) are streamed from their
/// files by the player that plays them, so a minute of music costs a second of samples in memory.
/// </summary>
internal sealed class DesktopAudioBackend(string folder, ILogger log, int streamAboveBytes = DesktopAudioBackend.StreamAboveBytes) : IAudioBackend, IDisposable
{
    /// <summary>Clips with more samples than this (about six seconds of mono sound) are streamed.</summary>
    public const int StreamAboveBytes = 512 * 1024;

    /// <summary>
    /// Owns the effects, which live until Dispose. A name can be in both maps once a streamed clip
    /// has been played as a one-shot; LoadClip looks here first and then returns the decoded form.
    /// </summary>
    private readonly Dictionary<string, SoundEffect> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WavFile> streamed = new(StringComparer.Ordinal);
    private readonly List<Player> players = [];
    private readonly ILogger log = log;

    /// <summary>Bytes of samples held decoded.</summary>
    public long DecodedBytes { get; private set; }

    /// <summary>Bytes of samples the playing streams hold.</summary>
    public long StreamedBytes => players.Sum(p => p.HeldBytes);

    public int StreamedClips => streamed.Count;

    /// <summary>Whether a sound device answers; without one the game runs silent.</summary>
    public static bool TryOpenDevice(ILogger log)
    {
        try
        {
            // Four zero bytes make two silent 16-bit mono samples. Creating the effect forces the
            // audio system to start, which throws when there is no device.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            log.LogWarning("No audio device ({Message}); the game runs silent", e.Message);
            return false;
        }
    }

    /// <summary>
    /// Returns null, with the reason logged, when the file is missing or unreadable. Failures are
    /// not cached, so the next call tries the file again.
    /// </summary>
    public AudioClip? LoadClip(string name)
    {
        if (loaded.TryGetValue(name, out var cached))
        {
            return new AudioClip(name, cached.Duration, cached);
        }
        if (streamed.TryGetValue(name, out var known))
        {
            return new AudioClip(name, known.Duration, known);
        }
        var path = Path.Combine(folder, name + ".wav");
        if (!File.Exists(path))
        {
            log.LogError("Audio clip {Name} not found at {Path}", name, path);
            return null;
        }
        try
        {
            var wav = WavFile.Read(path);
            // The comparison is strict: at the default limit, 524288 bytes are decoded and 524289
            // are streamed. A file that cannot be streamed is decoded whatever its length.
            if (wav.IsStreamable && wav.DataLength > streamAboveBytes)
            {
                streamed[name] = wav;
                return new AudioClip(name, wav.Duration, wav);
            }
            var effect = Decode(name, wav);
            return new AudioClip(name, effect.Duration, effect);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            log.LogError("Audio clip {Path} could not be read: {Message}", path, e.Message);
            return null;
        }
    }

    private SoundEffect Decode(string name, WavFile wav)
    {
        // Repeated one-shots of a long clip come through here, so the cache keeps them from
        // decoding the file and counting its bytes again.
        if (loaded.TryGetValue(name, out var cached))
        {
            return cached;
        }
        using var stream = File.OpenRead(wav.Path);
        var effect = SoundEffect.FromStream(stream);
        effect.Name = name;
        loaded[name] = effect;
        // Counted only after decoding succeeded, so a failed file leaves the total and the cache
        // as they were.
        DecodedBytes += wav.DataLength;
        return effect;
    }

    public IAudioPlayer CreatePlayer()
    {
        var player = new Player(this);
        // Kept so that StreamedBytes can sum over the players and Dispose can release what they
        // hold.
        players.Add(player);
        return player;
    }

    public void Dispose()
    {
        foreach (var player in players)
        {
            // Assigning null runs the setter, which stops and disposes the player's instance or
            // stream. This comes before the effects are disposed, because the instances play from
            // them.
            player.Clip = null;
        }
        players.Clear();
        foreach (var effect in loaded.Values)
        {
            effect.Dispose();
        }
        loaded.Clear();
    }

    private sealed class Player(DesktopAudioBackend backend) : IAudioPlayer
    {
        private AudioClip? clip;
        private SoundEffectInstance? instance;
        private WavStream? stream;
        private float volume = 1f;

        public int HeldBytes => stream?.HeldBytes ?? 0;

        public AudioClip? Clip
        {
            get => clip;
            // Releases the old sound even when the same clip is assigned again, and leaves the new
            // one stopped until Play. At most one of instance and stream is set afterwards. If the
            // stream's file cannot be opened, the clip stays assigned but both are null, and Play
            // does nothing.
            set
            {
                instance?.Stop();
                instance?.Dispose();
                instance = null;
                stream?.Dispose();
                stream = null;
                clip = value;
                if (value?.Handle is SoundEffect effect)
                {
                    instance = effect.CreateInstance();
                }
                else if (value?.Handle is WavFile wav)
                {
                    try
                    {
                        stream = new WavStream(wav);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        backend.log.LogError("Audio clip {Path} could not be opened: {Message}", wav.Path, e.Message);
                    }
                }
            }
        }

        public float Volume
        {
            get => volume;
            set
            {
                // Kept in the field as well, so a volume set before or between clips is applied by
                // the next Play.
                volume = Math.Clamp(value, 0f, 1f);
                if (instance != null)
                {
                    instance.Volume = volume;
                }
                if (stream != null)
                {
                    stream.Volume = volume;
                }
            }
        }

        /// <summary>
        /// Read only by Play, so a change during playback takes effect at the next Play.
        /// </summary>
        public bool Loop { get; set; }

        /// <summary>
        /// With neither an instance nor a stream the state is null, which compares as not playing.
        /// </summary>
        public bool IsPlaying => (instance?.State ?? stream?.State) == SoundState.Playing;

        public void Play()
        {
            if (stream != null)
            {
                stream.Loop = Loop;
                stream.Volume = volume;
                stream.Play();
                return;
            }
            if (instance is null)
            {
                return;
            }
            // Stopping first makes Play start from the beginning; a paused instance would
            // otherwise resume where it was.
            instance.Stop();
            instance.IsLooped = Loop;
            instance.Volume = volume;
            instance.Play();
        }

        /// <summary>
        /// Leaves the player's own clip alone, and Stop and Pause do not reach the sound. The scale
        /// multiplies the player's volume: 0.5 with a scale of 0.5 plays at 0.25, while 0.8 with a
        /// scale of 2 is capped at 1.
        /// </summary>
        public void PlayOneShot(AudioClip oneShot, float volumeScale)
        {
            var effect = oneShot.Handle switch
            {
                SoundEffect decoded => decoded,
                // One-shots sound over each other, which a stream cannot: a long clip played so is decoded once.
                WavFile wav => backend.TryDecode(oneShot.Name, wav),
                _ => null,
            };
            effect?.Play(Math.Clamp(volume * volumeScale, 0f, 1f), 0f, 0f);
        }

        public void Stop()
        {
            instance?.Stop();
            stream?.Stop();
        }

        public void Pause()
        {
            // Pausing only what plays keeps a stopped sound stopped, so a later Resume does not
            // start it.
            if (instance?.State == SoundState.Playing)
            {
                instance.Pause();
            }
            if (stream?.State == SoundState.Playing)
            {
                stream.Pause();
            }
        }

        public void Resume()
        {
            if (instance?.State == SoundState.Paused)
            {
                instance.Resume();
            }
            if (stream?.State == SoundState.Paused)
            {
                stream.Resume();
            }
        }
    }

    /// <summary>
    /// For one-shots, where a failed read must not reach the caller of PlayOneShot: it is logged
    /// and null makes that shot silent.
    /// </summary>
    private SoundEffect? TryDecode(string name, WavFile wav)
    {
        try
        {
            return Decode(name, wav);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            log.LogError("Audio clip {Path} could not be read: {Message}", wav.Path, e.Message);
            return null;
        }
    }
}

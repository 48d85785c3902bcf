namespace DoodleRelay.Engine.Platform;

/// <summary>
/// Audio that makes no sound but keeps the players' state, for machines without a sound device
/// and for tests, which read what was played from it.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly HashSet<string>? known;

    /// <param name="knownClips">clip names that exist; every name exists when omitted</param>
    public SilentAudioBackend(IEnumerable<string>? knownClips = null) => known = knownClips?.ToHashSet();

    public List<SilentPlayer> Players { get; } = [];

    public AudioClip? LoadClip(string name) => known is null || known.Contains(name) ? new AudioClip(name, TimeSpan.FromSeconds(1)) : null;

    public IAudioPlayer CreatePlayer()
    {
        var player = new SilentPlayer();
        Players.Add(player);
        return player;
    }

    public sealed class SilentPlayer : IAudioPlayer
    {
        public AudioClip? Clip { get; set; }

        public float Volume { get; set; } = 1f;

        public bool Loop { get; set; }

        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        public int PlayCount { get; private set; }

        /// <summary>Every one-shot with the volume it would have sounded at.</summary>
        public List<(string Clip, float Volume)> OneShots { get; } = [];

        public void Play()
        {
            IsPlaying = Clip != null;
            IsPaused = false;
            PlayCount++;
        }

        public void PlayOneShot(AudioClip clip, float volumeScale)
        {
            ArgumentNullException.ThrowIfNull(clip);
            OneShots.Add((clip.Name, Volume * volumeScale));
        }

        public void Stop()
        {
            IsPlaying = false;
            IsPaused = false;
        }

        public void Pause()
        {
            if (IsPlaying)
            {
                IsPlaying = false;
                IsPaused = true;
            }
        }

        public void Resume()
        {
            if (IsPaused)
            {
                IsPlaying = true;
                IsPaused = false;
            }
        }
    }
}

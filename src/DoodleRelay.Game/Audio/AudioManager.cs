using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Save;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Audio;

/// <summary>
/// Music on one player, effects on another. The music and effect volumes are remembered between
/// runs; the master volume scales both and is not.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    private const float DefaultVolume = 0.5f;

    /// <summary>Music player; made at Init when nothing was set.</summary>
    public IAudioPlayer? audioSourceBgm;

    /// <summary>Effect player; made at Init when nothing was set.</summary>
    public IAudioPlayer? audioSourceSe;

    /// <summary>Music clips; loaded by the <see cref="Bgm"/> names at Init when none were set.</summary>
    public AudioClip[] bgms = [];

    /// <summary>Effect clips; loaded by the <see cref="Se"/> names at Init when none were set.</summary>
    public AudioClip[] ses = [];

    private float volume = DefaultVolume;
    private float volumeBgm;
    private float volumeSe;
    internal readonly Dictionary<string, AudioClip> bgmMap = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AudioClip> seMap = new(StringComparer.Ordinal);

    /// <summary>Master volume 0..1; scales both players and is never saved.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = clamp(value);
            applyBgm();
            applySe();
        }
    }

    /// <summary>Music volume 0..1; saved as passed in, clamped when read back.</summary>
    public float VolumeBgm
    {
        get => volumeBgm;
        set
        {
            volumeBgm = clamp(value);
            applyBgm();
            SaveManager.Instance!.SaveSimple(SimpleKeys.BgmVolume, value);
        }
    }

    /// <summary>Effect volume 0..1; saved as passed in, clamped when read back.</summary>
    public float VolumeSe
    {
        get => volumeSe;
        set
        {
            volumeSe = clamp(value);
            applySe();
            SaveManager.Instance!.SaveSimple(SimpleKeys.SeVolume, value);
        }
    }

    private IAudioPlayer bgmPlayer => audioSourceBgm ?? throw new InvalidOperationException("AudioManager is used before Init");

    private IAudioPlayer sePlayer => audioSourceSe ?? throw new InvalidOperationException("AudioManager is used before Init");

    public override void Init()
    {
        var audio = Loop.Platform.Audio;
        if (audioSourceBgm is null)
        {
            audioSourceBgm = audio.CreatePlayer();
            audioSourceBgm.Loop = true;
        }
        if (audioSourceSe is null)
        {
            // Repeats only what PlaySeLoop puts in; one-shots play once whatever this says.
            audioSourceSe = audio.CreatePlayer();
            audioSourceSe.Loop = true;
        }
        if (bgms.Length == 0)
        {
            bgms = loadClips<Bgm>(audio);
        }
        if (ses.Length == 0)
        {
            ses = loadClips<Se>(audio);
        }
        fillMap(bgmMap, bgms);
        fillMap(seMap, ses);
    }

    protected override void Start()
    {
        InitIfNeeded();
        var saves = SaveManager.Instance!;
        volumeBgm = clamp(readVolume(saves, SimpleKeys.BgmVolume));
        applyBgm();
        volumeSe = clamp(readVolume(saves, SimpleKeys.SeVolume));
        applySe();
    }

    /// <summary>Starts the clip from its beginning, also when it is the one already playing.</summary>
    public void PlayBgm(string name)
    {
        if (find(bgmMap, name, "Bgm") is not { } clip)
        {
            return;
        }
        bgmPlayer.Clip = clip;
        bgmPlayer.Play();
    }

    public void PlayBgm(Bgm bgm) => PlayBgm(bgm.ToString());

    /// <summary>The music's clip name while it plays, "" otherwise (also while paused).</summary>
    public string GetNowBgmName() => bgmPlayer is { IsPlaying: true, Clip: { } clip } ? clip.Name : "";

    public bool IsPlayingBgm(string name) => bgmPlayer is { IsPlaying: true, Clip: { } clip } && clip.Name == name;

    public bool IsPlayingBgm(Bgm bgm) => IsPlayingBgm(bgm.ToString());

    /// <summary>Plays the effect once over whatever else sounds, at thisVolume of the effect volume.</summary>
    public void PlaySe(string name, float thisVolume = 1f)
    {
        if (find(seMap, name, "Se") is { } clip)
        {
            PlaySe(clip, thisVolume);
        }
    }

    public void PlaySe(Se se, float thisVolume = 1f) => PlaySe(se.ToString(), thisVolume);

    public void PlaySe(AudioClip clip, float thisVolume = 1f)
    {
        if (clip is null)
        {
            Logger.LogError("PlaySe was given no clip");
            return;
        }
        sePlayer.PlayOneShot(clip, thisVolume);
    }

    /// <summary>Puts the effect into the effect player as its own clip; it plays at the effect volume.</summary>
    public void PlaySeLoop(string name, float thisVolume = 1f)
    {
        _ = thisVolume;
        if (find(seMap, name, "Se") is not { } clip)
        {
            return;
        }
        sePlayer.Clip = clip;
        sePlayer.Play();
    }

    public void PlaySeLoop(Se se, float thisVolume = 1f) => PlaySeLoop(se.ToString(), thisVolume);

    public void Stop()
    {
        bgmPlayer.Stop();
        sePlayer.Stop();
    }

    public void Pause()
    {
        bgmPlayer.Pause();
        sePlayer.Pause();
    }

    public void Resume()
    {
        bgmPlayer.Resume();
        sePlayer.Resume();
    }

    public void RemoveBgm() => bgmPlayer.Clip = null;

    public void RemoveSeLoop() => sePlayer.Clip = null;

    private void applyBgm() => bgmPlayer.Volume = volume * volumeBgm;

    private void applySe() => sePlayer.Volume = volume * volumeSe;

    private static float clamp(float value) => Math.Clamp(value, 0f, 1f);

    // A stored volume of another type must not leave the game silent or loud: log it, keep the
    // stored value for a look later, and play at the default.
    private float readVolume(SaveManager saves, string key)
    {
        try
        {
            return saves.LoadSimple(key, DefaultVolume);
        }
        catch (Exception e) when (SaveManager.IsUnreadable(e))
        {
            Logger.LogError("Saved \"{Key}\" cannot be read ({Reason}); {Default} is used", key, e.Message, DefaultVolume);
            return DefaultVolume;
        }
    }

    private AudioClip[] loadClips<TName>(IAudioBackend audio)
        where TName : struct, Enum
    {
        var clips = new List<AudioClip>();
        foreach (var name in Enum.GetNames<TName>())
        {
            if (audio.LoadClip(name) is { } clip)
            {
                clips.Add(clip);
            }
            else
            {
                Logger.LogError("Audio clip \"{Name}\" could not be loaded; it will not play", name);
            }
        }
        return [.. clips];
    }

    private void fillMap(Dictionary<string, AudioClip> map, AudioClip[] clips)
    {
        foreach (var clip in clips)
        {
            if (clip is not null && !map.TryAdd(clip.Name, clip))
            {
                Logger.LogError("Audio clip \"{Name}\" is listed twice; the first one is kept", clip.Name);
            }
        }
    }

    private AudioClip? find(Dictionary<string, AudioClip> map, string name, string kind)
    {
        if (map.TryGetValue(name, out var clip))
        {
            return clip;
        }
        Logger.LogError("{Kind} clip \"{Name}\" is not found; nothing plays", kind, name);
        return null;
    }
}

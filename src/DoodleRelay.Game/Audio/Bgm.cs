namespace DoodleRelay.Game.Audio;

/// <summary>Music clips; each value's name is the clip's asset name.</summary>
public enum Bgm
{
    bgm_title = 0,
    bgm_play_loop = 1,
}

namespace DoodleRelay.Game.Audio;

/// <summary>Effect clips; each value's name is the clip's asset name.</summary>
public enum Se
{
    se_cancel = 0,
    se_cheer = 1,
    se_gamestart = 2,
    se_notepass = 3,
    se_ok = 4,
    se_popupwindow = 5,

    // The result jingle plays over the effects, not as music.
    bgm_result = 6,
}

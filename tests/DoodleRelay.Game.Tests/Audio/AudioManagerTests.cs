/*
 * Tests AudioManager's volumes, playback, clip lookup and saved settings on silent players that
 * record what they are told to do. Most tests call start, which boots the service scene and steps
 * one frame, and then work through the static AudioManager.Instance and its two players. A
 * player's volume is the master volume times its own music or effect volume, and both factors
 * default to 0.5, which explains the figures below. The save store outlives a host, so a second
 * start on it acts as the next app run.
 */
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Tests.Save;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;
using static DoodleRelay.Engine.Platform.SilentAudioBackend;

namespace DoodleRelay.Game.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the store starts empty and is shared
    /// only by hosts started within that case.
    /// </summary>
    private readonly MemorySaveStore store = new();

    /// <summary>
    /// Looked up at each use, so after a second start this and the two players below belong to the
    /// new run. It is null until a host has booted.
    /// </summary>
    private static AudioManager Audio => AudioManager.Instance!;

    private static SilentPlayer Music => (SilentPlayer)Audio.audioSourceBgm!;

    private static SilentPlayer Effects => (SilentPlayer)Audio.audioSourceSe!;

    /// <summary>One app run up to the first frame, when the volumes are read.</summary>
    private TestHost start(SilentAudioBackend? audio = null, Action<AudioManager>? setUp = null)
    {
        var host = ServiceScene.Boot(store, audio, setUp);
        host.Step();
        return host;
    }

    [Fact]
    public void A_fresh_install_plays_music_and_effects_at_a_quarter()
    {
        using var host = start();

        // Master 0.5 times music 0.5.
        Assert.Equal(0.25f, Music.Volume);
        Assert.Equal(0.25f, Effects.Volume);
        Assert.True(Music.Loop);
        // Falling back to the defaults must not write them to the store.
        Assert.Empty(store.Writes);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.8f, 0.8f)]
    public void Stored_volumes_are_clamped_when_read(float stored, float used)
    {
        // Written straight to the store, past the manager's setters, so the clamp under test is
        // the one made on reading.
        store.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.BgmVolume, stored);
        store.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.SeVolume, stored);

        using var host = start();

        Assert.Equal(used, Audio.VolumeBgm);
        Assert.Equal(used, Audio.VolumeSe);
        // The 0.5 is the master volume at its default: a stored 0.8 gives 0.4, and a stored 1.7 is
        // clamped to 1 and gives 0.5.
        Assert.Equal(used * 0.5f, Music.Volume);
        Assert.Equal(used * 0.5f, Effects.Volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setting_a_volume_applies_it_clamped_and_saves_it_as_passed(bool music)
    {
        var key = music ? SimpleKeys.BgmVolume : SimpleKeys.SeVolume;
        // Local functions rather than variables, because the second start below brings new player
        // objects.
        SilentPlayer own() => music ? Music : Effects;
        SilentPlayer other() => music ? Effects : Music;
        // The block ends the first run before the next one boots on the same store.
        using (start())
        {
            if (music)
            {
                Audio.VolumeBgm = 1.5f;
            }
            else
            {
                Audio.VolumeSe = 1.5f;
            }

            Assert.Equal(1f, music ? Audio.VolumeBgm : Audio.VolumeSe);
            Assert.Equal(0.5f, own().Volume);
            // Still 0.5 times 0.5, so the setter reached only its own player.
            Assert.Equal(0.25f, other().Volume);
            // The store keeps the unclamped 1.5, so the second run can arrive at 1 only by
            // clamping again when it reads.
            Assert.Equal(1.5f, store.Load<float>(SaveManager.SIMPLE_FILE_NAME, key));
        }

        using var next = start();

        Assert.Equal(1f, music ? Audio.VolumeBgm : Audio.VolumeSe);
        Assert.Equal(0.5f, own().Volume);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(-1f, 0f)]
    public void The_master_volume_scales_both_players_and_is_not_saved(float set, float master)
    {
        using var host = start();

        // Here the 0.5 in the expected values is each player's own default volume: 2 is clamped to
        // 1 and gives 0.5, while 0.2 gives 0.1.
        Audio.Volume = set;

        Assert.Equal(master, Audio.Volume);
        Assert.Equal(master * 0.5f, Music.Volume);
        Assert.Equal(master * 0.5f, Effects.Volume);
        Assert.Empty(store.Writes);
    }

    [Fact]
    public void PlayBgm_restarts_the_music_even_when_it_is_already_playing()
    {
        using var host = start();

        Audio.PlayBgm(Bgm.bgm_title);
        Audio.PlayBgm(Bgm.bgm_title);

        Assert.Equal(2, Music.PlayCount);
        Assert.Equal("bgm_title", Audio.GetNowBgmName());
        Assert.True(Audio.IsPlayingBgm(Bgm.bgm_title));
        Assert.False(Audio.IsPlayingBgm(Bgm.bgm_play_loop));

        Audio.PlayBgm("bgm_play_loop");

        Assert.True(Audio.IsPlayingBgm("bgm_play_loop"));
        Assert.Equal("bgm_play_loop", Music.Clip!.Name);
    }

    [Fact]
    public void Pause_Resume_and_Stop_act_on_both_players()
    {
        using var host = start();
        Audio.PlayBgm(Bgm.bgm_title);
        Audio.PlaySeLoop(Se.se_cheer);

        Audio.Pause();
        // A paused player counts as not playing, so the name is empty. The clip itself stays, as
        // Resume brings the name back without another PlayBgm.
        Assert.Equal("", Audio.GetNowBgmName());
        Assert.True(Music.IsPaused && Effects.IsPaused);

        Audio.Resume();
        Assert.Equal("bgm_title", Audio.GetNowBgmName());
        Assert.True(Effects.IsPlaying);

        Audio.Stop();
        Assert.Equal("", Audio.GetNowBgmName());
        Assert.False(Audio.IsPlayingBgm(Bgm.bgm_title));
        Assert.False(Effects.IsPlaying);
    }

    [Fact]
    public void Effects_play_as_one_shots_over_each_other_at_their_share_of_the_effect_volume()
    {
        using var host = start();
        Audio.PlayBgm(Bgm.bgm_title);

        Audio.PlaySe(Se.se_ok);
        Audio.PlaySe("se_popupwindow");
        // In spite of its prefix, bgm_result is a member of Se here and plays as an effect.
        Audio.PlaySe(Se.bgm_result, 0.5f);

        // The third volume is the effect player's 0.25 times the share of 0.5 passed in.
        Assert.Equal([("se_ok", 0.25f), ("se_popupwindow", 0.25f), ("bgm_result", 0.125f)], Effects.OneShots);
        // One-shots leave the player's own clip alone; only PlaySeLoop sets it.
        Assert.Null(Effects.Clip);
        Assert.Equal("bgm_title", Audio.GetNowBgmName());
    }

    [Fact]
    public void PlaySeLoop_makes_the_effect_the_players_own_clip_until_it_is_removed()
    {
        using var host = start();
        Audio.PlayBgm(Bgm.bgm_title);

        Audio.PlaySeLoop(Se.se_cheer, 0.1f);

        Assert.Equal("se_cheer", Effects.Clip!.Name);
        Assert.True(Effects.IsPlaying);
        Assert.Equal(0.25f, Effects.Volume);

        // Each call clears the clip of one player, so both are needed to empty the two.
        Audio.RemoveSeLoop();
        Audio.RemoveBgm();

        Assert.Null(Effects.Clip);
        Assert.Null(Music.Clip);
        Assert.Equal("", Audio.GetNowBgmName());
    }

    [Theory]
    [InlineData("PlayBgm")]
    [InlineData("PlaySe")]
    [InlineData("PlaySeLoop")]
    public void An_unknown_clip_name_is_logged_and_plays_nothing(string operation)
    {
        using var host = start();

        // The first two names exist, but as the other kind: an effect asked for as music, and
        // music asked for as an effect. The lookups therefore have to stay separate.
        switch (operation)
        {
            case "PlayBgm": Audio.PlayBgm("se_ok"); break;
            case "PlaySe": Audio.PlaySe("bgm_title"); break;
            default: Audio.PlaySeLoop("no_such_clip"); break;
        }

        Assert.Single(host.Log.Errors, e => e.Contains("is not found", StringComparison.Ordinal));
        Assert.Equal(0, Music.PlayCount);
        Assert.Equal(0, Effects.PlayCount);
        Assert.Empty(Effects.OneShots);
    }

    [Fact]
    public void A_clip_missing_from_the_assets_is_logged_and_the_others_still_play()
    {
        // The backend knows every name but se_cheer. That leads to two errors, one for the failed
        // load and one for the attempt to play it.
        var known = Enum.GetNames<Bgm>().Concat(Enum.GetNames<Se>()).Where(n => n != "se_cheer");
        using var host = start(new SilentAudioBackend(known));

        Audio.PlaySe(Se.se_cheer);
        Audio.PlaySe(Se.se_ok);

        Assert.True(host.Log.Contains("\"se_cheer\" could not be loaded", LogLevel.Error));
        Assert.True(host.Log.Contains("\"se_cheer\" is not found", LogLevel.Error));
        Assert.Equal([("se_ok", 0.25f)], Effects.OneShots);
    }

    [Fact]
    public void Clips_given_to_the_manager_replace_the_named_ones_and_a_repeated_name_keeps_the_first()
    {
        var first = new AudioClip("se_ok", TimeSpan.FromSeconds(1));
        using var host = start(setUp: a =>
        {
            // These lists are set while the scene boots, before the first frame is stepped.
            a.bgms = [new AudioClip("theme", TimeSpan.FromSeconds(9))];
            a.ses = [first, new AudioClip("se_ok", TimeSpan.FromSeconds(2))];
        });

        Audio.PlayBgm("theme");
        Audio.PlayBgm(Bgm.bgm_title);

        // The two clips share a name but are different objects, so comparing by reference shows
        // which one was kept.
        Assert.Same(first, Audio.seMap["se_ok"]);
        Assert.Equal("theme", Audio.GetNowBgmName());
        Assert.True(host.Log.Contains("\"se_ok\" is listed twice", LogLevel.Error));
        // The given list replaces the named music as a whole, so a title that is otherwise known
        // is no longer found.
        Assert.True(host.Log.Contains("\"bgm_title\" is not found", LogLevel.Error));
    }

    [Fact]
    public void A_stored_volume_of_another_type_is_logged_kept_and_the_default_used()
    {
        store.Save(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.BgmVolume, "loud");

        using var host = start();

        Assert.Equal(0.25f, Music.Volume);
        Assert.True(host.Log.Contains("Saved \"bgm_volume\" cannot be read", LogLevel.Error));
        // The failed read must not overwrite the stored value with the default.
        Assert.Equal("loud", store.Load<string>(SaveManager.SIMPLE_FILE_NAME, SimpleKeys.BgmVolume));
    }

    [Fact]
    public void Every_music_and_effect_clip_loads_from_its_shipped_wav_file()
    {
        var folder = Path.Combine(AssetFolder.Resolve(), "audio");
        // No frame is stepped, because the clip maps are already filled after booting and the
        // volumes play no part here. A missing file gives a null clip, while a malformed one
        // throws with its reason.
        using var host = ServiceScene.Boot(store, new WavFileAudioBackend(folder));

        Assert.Empty(host.Log.Errors);
        // The name is passed as the assertion's message, so a failure tells which clip is at
        // fault.
        Assert.All(Enum.GetNames<Bgm>(), n => Assert.True(Audio.bgmMap[n].Length > TimeSpan.Zero, n));
        Assert.All(Enum.GetNames<Se>(), n => Assert.True(Audio.seMap[n].Length > TimeSpan.Zero, n));
    }
}

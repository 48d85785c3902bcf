/*
 * Checks that the audio component plays its clip through the sound player passed to its
 * constructor, and does nothing when it has no clip.
 */
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Widgets;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Widgets;

public sealed class BtnAudioTests : IDisposable
{
    private readonly TestHost host = new();

    [Fact]
    public void Its_clip_plays_once_through_the_player_it_was_built_with_and_nothing_without_a_clip()
    {
        var sounds = new RecordingSounds();
        BtnAudio withClip = null!;
        BtnAudio without = null!;
        host.LoadScene("S", s =>
        {
            withClip = s.CreateRoot("Ok").AddComponent(new BtnAudio(sounds) { clip = new AudioClip("se_ok", TimeSpan.FromSeconds(0.2)) });
            without = s.CreateRoot("Mute").AddComponent(new BtnAudio(sounds));
        });

        withClip.OnAudio();
        without.OnAudio();

        // Comparing the whole recorded list covers both calls: one entry for the clip, none from
        // the component without one.
        Assert.Equal([("se_ok", 1f)], sounds.Played);
    }

    public void Dispose() => host.Dispose();
}

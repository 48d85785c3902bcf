/*
 * Exercises BtnAnim with simulated pointer input and with clicks from code, watching the node
 * scale, the image tint and the sounds played. The constructor builds a scene with the save and
 * audio services and one button, then steps once before a test starts. Tests then alternate input
 * with stretches of simulated time, because the growth and the spring back are animated. Sounds
 * are read from the silent audio backend, or from a recording player where the audio service is
 * absent.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Widgets;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Widgets;

public sealed class BtnAnimTests : IDisposable
{
    private readonly SilentAudioBackend audio = new();
    private readonly TestHost host;
    /// <summary>
    /// The scene callback in the constructor assigns these fields, so they are set before a test
    /// body runs.
    /// </summary>
    private BtnAnim anim = null!;
    private Button button = null!;
    private Image img = null!;

    public BtnAnimTests()
    {
        host = new TestHost(new PlatformServices { Audio = audio });
        host.LoadScene("S", s =>
        {
            var services = s.CreateRoot("Services");
            services.AddComponent<SaveManager>();
            services.AddComponent<AudioManager>();
            var node = s.CreateRoot("Ok");
            node.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(300, 150), Vector2.Zero);
            button = node.AddComponent<Button>();
            img = node.AddComponent(new Image());
            anim = node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok), btnImg = img });
        });
        host.Step();
    }

    /// <summary>
    /// One-shot effects land on the second player of the backend, so the index depends on the order
    /// in which AudioManager creates its players.
    /// </summary>
    private SilentAudioBackend.SilentPlayer Effects => audio.Players[1];

    /// <summary>
    /// The button is placed at 200, 200 with a size of 300 by 150, so this is its centre: 200 + 150
    /// = 350 and 200 + 75 = 275.
    /// </summary>
    private static readonly Vector2 Inside = new(350, 275);
    private static readonly Vector2 Outside = new(900, 1500);

    [Fact]
    public void Press_grows_the_button_and_release_springs_back_with_its_sound()
    {
        host.PointerDown(Inside);
        host.RunSeconds(0.3);
        // Three decimals are compared because the animated scale may end a rounding error away
        // from its target.
        Assert.Equal(1.1f, button.Node.LocalScale.X, 3);
        Assert.Equal(Color.White, img.Color);

        host.PointerUp();
        host.RunSeconds(0.6);

        Assert.Equal(1f, button.Node.LocalScale.X, 3);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), img.Color);
        Assert.Equal([nameof(Se.se_ok)], Effects.OneShots.Select(s => s.Clip));
    }

    [Fact]
    public void Dragging_off_releases_at_once_and_lifting_afterwards_does_nothing_more()
    {
        host.PointerDown(Inside);
        host.Step(3);
        host.PointerTo(Outside);
        host.Step();
        Assert.False(anim.IsPressed);
        // Leaving the button already counts as the release and plays the sound, so the later
        // PointerUp must not add a second one.
        Assert.Single(Effects.OneShots);

        host.PointerUp();
        host.RunSeconds(0.6);

        Assert.Single(Effects.OneShots);
        Assert.Equal(1f, button.Node.LocalScale.X, 3);
    }

    [Fact]
    public void A_button_that_is_not_interactable_neither_grows_nor_sounds()
    {
        button.Interactable = false;

        host.PointerDown(Inside);
        host.RunSeconds(0.3);
        host.PointerUp();
        host.RunSeconds(0.3);

        // No tolerance is given: a scale that was never animated must be exactly 1.
        Assert.Equal(1f, button.Node.LocalScale.X);
        Assert.Empty(Effects.OneShots);
    }

    [Fact]
    public void A_click_by_code_runs_up_sound_and_down_in_order()
    {
        anim.doClick(0.1f, 0.1f);
        host.RunSeconds(0.05);
        // Halfway through the 0.1 second rise the button has grown but has not finished, and the
        // sound waits for the rise to end.
        Assert.InRange(button.Node.LocalScale.X, 1.01f, 1.1f);
        Assert.Empty(Effects.OneShots);

        host.RunSeconds(0.3);

        Assert.Single(Effects.OneShots);
        Assert.Equal(1f, button.Node.LocalScale.X, 3);
    }

    [Fact]
    public void The_sound_goes_through_the_player_the_button_was_built_with()
    {
        var sounds = new RecordingSounds();
        BtnAnim cancel = null!;
        // A scene without the audio service: whatever sounds went through the player handed over.
        host.LoadScene("Bare", s =>
        {
            var node = s.CreateRoot("Cancel");
            node.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(300, 150), Vector2.Zero);
            node.AddComponent<Button>();
            cancel = node.AddComponent(new BtnAnim(sounds) { audioName = nameof(Se.se_cancel) });
        });
        host.Step();

        host.PointerDown(Inside);
        host.RunSeconds(0.3);
        host.PointerUp();
        host.RunSeconds(0.6);
        cancel.doClick(0.1f, 0.1f);
        host.RunSeconds(0.3);

        // One entry comes from the pointer press and one from doClick, so both routes use the
        // player handed to the constructor.
        Assert.Equal([(nameof(Se.se_cancel), 1f), (nameof(Se.se_cancel), 1f)], sounds.Played);
        Assert.Empty(Effects.OneShots);
    }

    public void Dispose() => host.Dispose();
}

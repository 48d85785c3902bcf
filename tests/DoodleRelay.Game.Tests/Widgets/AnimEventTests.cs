/*
 * Checks that an event placed in an animation clip reaches the actions registered under its name
 * on the AnimEvent of the same node. The clip is built by hand and played on a bare host.
 */
using DoodleRelay.Engine.Animation;
using DoodleRelay.Game.Widgets;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Widgets;

public sealed class AnimEventTests : IDisposable
{
    private readonly TestHost host = new();

    [Fact]
    public void Anim_events_run_their_actions_in_order_from_the_node_animation()
    {
        AnimEvent? relay = null;
        AnimationPlayer? player = null;
        host.LoadScene("A", s =>
        {
            var node = s.CreateRoot("Note");
            player = node.AddComponent(new AnimationPlayer());
            // The event fires at 0.1 seconds, well within the 0.3 seconds the test runs.
            player.AddClip(new AnimationClip("NoteMove").Event(0.1f, "onEndNoteMove").Hold(0.2f));
            relay = node.AddComponent<AnimEvent>();
        });
        var log = new List<string>();
        relay!.AddAnimEvent("onEndNoteMove", () => log.Add("first"));
        relay.AddAnimEvent("onEndNoteMove", () => log.Add("second"));
        // A name without actions is ignored and does not throw.
        relay.OnAnimEvent("unknown");

        player!.Play("NoteMove");
        host.RunSeconds(0.3);
        relay.ClearAllEvent();
        // After the clear this call finds nothing to run, so the log keeps two entries.
        relay.OnAnimEvent("onEndNoteMove");

        Assert.Equal(["first", "second"], log);
    }

    public void Dispose() => host.Dispose();
}

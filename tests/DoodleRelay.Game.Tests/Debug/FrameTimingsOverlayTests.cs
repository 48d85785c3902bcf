/*
 * Boots the whole app with the overlay setting given and checks whether the timing strip exists
 * among the persistent nodes and what it lists.
 */
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Debug;
using DoodleRelay.Game.Tests.Startup;
using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Tests.Debug;

public class FrameTimingsOverlayTests
{
    /// <summary>
    /// Letter case does not matter, and a null setting counts as off.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData(null, false)]
    public void The_strip_shows_every_phase_only_when_the_setting_asks(string? setting, bool shown)
    {
        using var host = AppBoot.Launch(new MemorySaveStore(), configure: s => s.Values[FrameTimingsOverlay.SettingKey] = setting);
        host.Step(31);

        var root = host.Loop.Scenes.Persistent.Root.Find("FrameTimings");
        Assert.Equal(shown, root is not null);
        if (root is not null)
        {
            var text = root.Find("Strip/Text")!.GetComponent<Label>()!.Text;
            Assert.StartsWith("frame ", text, StringComparison.Ordinal);
            // Runs over the enum itself, so a newly added LoopPhase must also appear in the strip.
            Assert.All(Enum.GetValues<LoopPhase>(), p => Assert.Contains(p.ToString().ToLowerInvariant(), text, StringComparison.Ordinal));
        }
    }
}

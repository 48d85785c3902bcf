/*
 * Runs the game once as a separate process, driven by a script of waits, clicks, typing and
 * screenshots, and then judges the pictures it left behind. The test writes the script into its
 * own temporary folder, passes its path on the command line, and decodes the PNG files after the
 * process has ended. Most checks sample design coordinates, 1242 by 2208, rather than window
 * pixels. Dispose removes the folder whether the checks passed or threw.
 */
using DoodleRelay.Engine.Images;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

[Collection(DisplayCollection.Name)]
public sealed class ShowcaseWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only the name is made here, with a fresh GUID so that runs do not share pictures; the folder
    /// itself is created once a display is known to exist.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "doodle-e2e-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Window_draws_the_showcase_and_reacts_to_taps_and_typing()
    {
        if (display.Display is null)
        {
            // Under CI this assertion throws, so a missing display fails the run; elsewhere it
            // holds and the test returns early, counted as passed.
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(folder);
        var before = Path.Combine(folder, "before.png");
        var after = Path.Combine(folder, "after.png");
        var resized = Path.Combine(folder, "resized.png");
        var card = Path.Combine(folder, "card.png");
        var script = Path.Combine(folder, "script.txt");
        // Order matters: "before" is shot ahead of the first click, "after" once the typing is
        // done, and the resize follows both so the two can be compared region by region.
        await File.WriteAllLinesAsync(script,
        [
            "wait 45",
            $"shot {before}",
            $"render Showcase/Design/NameCard {card}",
            "click 621 1866",
            "wait 5",
            "click 621 1630",
            "type Pixel",
            "key Enter",
            "wait 30",
            $"shot {after}",
            "resize 900 600",
            "wait 20",
            $"shot {resized}",
            "quit",
        ]);

        var run = await GameProcess.RunAsync(display.Display, [
            $"--E2E:Script={script}",
            $"--DataFolder={Path.Combine(folder, "data")}",
            "--Window:Width=540",
            "--Window:Height=960",
            "--StartScene=Showcase",
            // The house banner would cover the bottom of this test screen.
            "--Ads:Enabled=false",
        ], TimeSpan.FromSeconds(120));
        output.WriteLine(run.Output);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("fail:", run.Output, StringComparison.Ordinal);
        var a = RgbaImage.DecodePng(await File.ReadAllBytesAsync(before));
        var b = RgbaImage.DecodePng(await File.ReadAllBytesAsync(after));
        Assert.Equal((540, 960), (a.Width, a.Height));

        Assert.True(Pictures.Near(Pictures.At(a, 7, 7), "#FFF6E5"), "paper background in the corner");
        Assert.True(Pictures.Near(Pictures.At(a, 400, 1866), "#FF7A59"), "primary colour on the button face");
        Assert.True(Pictures.DarkPixels(a, 250, 760, 1000, 1380) > 1500, "the language lines are drawn as text");
        Assert.True(Pictures.Changed(a, b, 200, 1975, 1040, 2045) > 50, "the counter under the button changed after the tap");
        // The same region of the first picture is the baseline, so ink already there does not
        // count as typed text.
        Assert.True(Pictures.DarkPixels(b, 90, 1580, 600, 1680) > Pictures.DarkPixels(a, 90, 1580, 600, 1680) + 100, "the typed name shows in the field");

        // The name card rendered on its own: half its size in canvas units, white inside, ink at the edge, nothing around it.
        var rendered = RgbaImage.DecodePng(await File.ReadAllBytesAsync(card));
        Assert.Equal(540, rendered.Width);
        var (r, g, bl, alpha) = rendered.GetPixel(rendered.Width / 2, 20);
        Assert.Equal((255, 255, 255, 255), (r, g, bl, alpha));
        Assert.True(rendered.GetPixel(rendered.Width / 2, 1).R < 90, "ink outline along the top edge");

        // A landscape window keeps the whole design in view, centred, with paper on both sides.
        var c = RgbaImage.DecodePng(await File.ReadAllBytesAsync(resized));
        Assert.Equal((900, 600), (c.Width, c.Height));
        // Design units per window pixel, set by the height: 2208 / 600 = 3.68. The window is then
        // 900 * 3.68 = 3312 units wide, which leaves (3312 - 1242) / 2 = 1035 on each side.
        var factor = 2208f / 600;
        var designLeft = ((900 * factor) - 1242) / 2;
        Assert.True(Pictures.Near(Pictures.At(c, 60, 1100), "#FFF6E5", 30), "paper left of the design");
        Assert.True(Pictures.Near(Pictures.At(c, (900 * factor) - 60, 1100), "#FFF6E5", 30), "paper right of the design");
        Assert.True(Pictures.Near(Pictures.At(c, designLeft + 400, 1866), "#FF7A59"), "the button sits where the centred design puts it");
    }

    public void Dispose()
    {
        // The early return on a missing display leaves no folder, and deleting one that does not
        // exist would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

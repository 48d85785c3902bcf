/*
 * Starts the game in a real window with a list of script steps, sends it pointer and key events
 * from the test, and judges the result by screenshots or by the saved user file. Script and test
 * take turns: the script logs where its nodes are and stops at a `live` step, the test waits for
 * those lines, sends its input and then writes the flag file that lets the script go on. CanRun
 * has to come first in a test, since it creates the folders and establishes that the display is
 * there.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// The window driven as a player drives it: X pointer and key events through the display server,
/// with the game's script only waiting, saying where things are and taking the pictures.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RealInputWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private const string Inside = "DrawDemo/DrawPanel/Design/Content/DrawCard/Inside";
    private const string Clear = "DrawDemo/DrawPanel/Design/Content/ClearButton";
    private const string Pencil = "Lobby/Design/NameCard/Pencil";
    /// <summary>
    /// Bounds each wait on its own, so a test with several waits can last longer than this in
    /// total.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance for each test, so the random part gives every test its own data
    /// folder, with no saved game and no flags in it at the start.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-input-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The same folder for all the tests here, so each picture needs a name of its own.
    /// </summary>
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "input");

    /// <summary>
    /// Returning false makes a test end early and pass on a desk machine, while under CI the
    /// assertion throws first, so a missing display or tool cannot look like success there. Only a
    /// true result allows `display.Display!` in the tests.
    /// </summary>
    private bool CanRun()
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return false;
        }
        if (!XDoTool.Installed)
        {
            Assert.False(TestDisplay.UnderCi, "Real-input tests cannot run under CI: xdotool is not installed");
            output.WriteLine("Skipped: xdotool is not installed");
            return false;
        }
        Directory.CreateDirectory(shots);
        Directory.CreateDirectory(data);
        return true;
    }

    /// <summary>
    /// Lies in the data folder, so Dispose removes the flags and none carries over into another
    /// run.
    /// </summary>
    private string Flag(string name) => Path.Combine(data, name + ".flag");

    private string Shot(string name) => Path.Combine(shots, name + ".png");

    /// <summary>Dark pixels (ink) within a few pixels of a window point.</summary>
    private static int InkNear(RgbaImage image, Vector2 at, int radius = 5)
    {
        var count = 0;
        for (var y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        {
            for (var x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height)
                {
                    var (r, g, b, _) = image.GetPixel(x, y);
                    // Ink means an integer average below 110. Black counts, but the blue #3DA5FF
                    // does not: (61 + 165 + 255) / 3 is 160.
                    count += (r + g + b) / 3 < 110 ? 1 : 0;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// The process ends through the script's `quit`, so every flag must be written before this is
    /// called, or the wait runs out. The log is written ahead of the assertions so that a failed
    /// run still shows it.
    /// </summary>
    private async Task<GameProcess> FinishAsync(RunningGame game)
    {
        var run = await game.WaitAsync(Patience);
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("fail:", run.Output, StringComparison.Ordinal);
        return run;
    }

    [Fact]
    public async Task A_mouse_drag_draws_its_whole_line_quick_clicks_make_dots_and_a_click_presses_a_button()
    {
        if (!CanRun())
        {
            return;
        }
        using var game = GameProcess.StartScript(display.Display!, data, "draw", [
            $"until {Inside}", "wait 40", $"locate {Inside}", $"locate {Clear}",
            $"live {Flag("drawn")}", "wait 5", $"shot {Shot("1-drawn")}",
            $"live {Flag("cleared")}", "wait 30", $"shot {Shot("2-clear-asked")}", "quit",
        ], "--StartScene=DrawDemo", "--Online:StartLocalService=false");
        var x = await XDoTool.ForProcessAsync(display.Display!, game, Patience);
        var centre = await XDoTool.LocatedAsync(game, Inside, Patience);
        var clear = await XDoTool.LocatedAsync(game, Clear, Patience);
        // The positions are logged before the script reaches its `live` step, so knowing them is
        // not enough: input has to hold back until this line.
        await game.WaitForLineAsync("Live input until", Patience);

        // The first stroke goes over the drawing hint: it must draw from the press on.
        var from = centre + new Vector2(-160, -150);
        var to = centre + new Vector2(160, -60);
        x.Drag(from, to);
        // The window loses the keyboard focus (no window manager gives it back on a click): the
        // clicks on an unfocused window count all the same.
        x.FocusRoot();
        await game.WaitForLineAsync("Window lost focus", Patience);
        // Five points 80 pixels apart, at x offsets -160, -80, 0, 80 and 160, on a row 140 below
        // the centre and so clear of the stroke, which ends 60 above it.
        var dots = Enumerable.Range(0, 5).Select(i => centre + new Vector2(-160 + (80 * i), 140)).ToList();
        foreach (var dot in dots)
        {
            x.Click(dot);
            Thread.Sleep(120);
        }
        Thread.Sleep(300);
        // The file is empty because its presence is the whole signal. It is written only after the
        // pause, so that the last click is in the picture.
        File.WriteAllText(Flag("drawn"), "");
        // The picture must be on disk before it is decoded, and before the click on the clear
        // button changes the window.
        await game.WaitForLineAsync("Screenshot saved to .*1-drawn", Patience);

        var drawn = RgbaImage.DecodePng(File.ReadAllBytes(Shot("1-drawn")));
        // Both ends are included, so a stroke that starts late or stops short fails as surely as
        // one with a gap.
        foreach (var t in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
        {
            Assert.True(InkNear(drawn, Vector2.Lerp(from, to, t)) > 10, $"the stroke has ink at {t:P0} of its way");
        }
        // The middle of the stroke lies at (0, -105) from the centre, so this looks at (0, -65),
        // well below the line, where only a smear could leave ink.
        Assert.True(InkNear(drawn, (from + to) / 2 + new Vector2(0, 40)) == 0, "the line is a line, not a smear");
        foreach (var dot in dots)
        {
            Assert.True(InkNear(drawn, dot) > 5, $"a quick click at {dot} left a dot");
        }
        // Halfway between two dots is 40 pixels from each, and the small radius keeps their own
        // ink out of the count.
        Assert.True(InkNear(drawn, (dots[0] + dots[1]) / 2, 2) == 0, "the clicks are dots, not joined");

        // A click on the clear button asks first: the dialog's veil darkens the paper.
        x.Click(clear);
        Thread.Sleep(500);
        File.WriteAllText(Flag("cleared"), "");
        await FinishAsync(game);
        var asked = RgbaImage.DecodePng(File.ReadAllBytes(Shot("2-clear-asked")));
        // The same corner pixel is read in both pictures, so the comparison needs no fixed
        // background colour. From a white corner, 765 in sum, the second must fall below 535.5.
        var (pr, pg, pb, _) = drawn.GetPixel(8, 8);
        var (ar, ag, ab, _) = asked.GetPixel(8, 8);
        Assert.True(ar + ag + ab < (pr + pg + pb) * 0.7, "the confirmation's veil covers the screen");
    }

    [Fact]
    public async Task Real_clicks_on_the_tool_bar_pick_a_colour_and_a_size_and_undo_takes_the_stroke_back()
    {
        if (!CanRun())
        {
            return;
        }
        const string bar = "DrawDemo/DrawPanel/Design/Content/ToolBar";
        using var game = GameProcess.StartScript(display.Display!, data, "tools", [
            $"until {Inside}", "wait 40", $"locate {Inside}", $"locate {bar}/Colour6", $"locate {bar}/Size3", $"locate {bar}/Undo",
            $"live {Flag("drawn")}", "wait 5", $"shot {Shot("3-tools")}",
            $"live {Flag("undone")}", "wait 5", $"shot {Shot("4-undone")}", "quit",
        ], "--StartScene=DrawDemo", "--Online:StartLocalService=false");
        var x = await XDoTool.ForProcessAsync(display.Display!, game, Patience);
        var centre = await XDoTool.LocatedAsync(game, Inside, Patience);
        var blue = await XDoTool.LocatedAsync(game, $"{bar}/Colour6", Patience);
        var largest = await XDoTool.LocatedAsync(game, $"{bar}/Size3", Patience);
        var undo = await XDoTool.LocatedAsync(game, $"{bar}/Undo", Patience);
        // Waiting here keeps the clicks from arriving while the script is still finding the
        // buttons.
        await game.WaitForLineAsync("Live input until", Patience);

        // Colour and size are picked before the drag because the stroke is expected to be drawn
        // with both.
        x.Click(blue);
        Thread.Sleep(200);
        x.Click(largest);
        Thread.Sleep(200);
        x.Drag(centre + new Vector2(-160, 0), centre + new Vector2(160, 0));
        Thread.Sleep(300);
        File.WriteAllText(Flag("drawn"), "");
        // Undo may be clicked only after this picture is saved, or it could show the canvas with
        // the stroke already gone.
        await game.WaitForLineAsync("Screenshot saved to .*3-tools", Patience);
        x.Click(undo);
        Thread.Sleep(300);
        File.WriteAllText(Flag("undone"), "");
        await FinishAsync(game);

        var drawn = RgbaImage.DecodePng(File.ReadAllBytes(Shot("3-tools")));
        var undone = RgbaImage.DecodePng(File.ReadAllBytes(Shot("4-undone")));
        (int, int, int) At(RgbaImage image, Vector2 p)
        {
            // Drops the alpha value and cuts the position down to whole pixels.
            var (r, g, b, _) = image.GetPixel((int)p.X, (int)p.Y);
            return (r, g, b);
        }
        // The largest brush is 48 canvas pixels across: blue well above and below the line's middle.
        foreach (var offset in new[] { Vector2.Zero, new Vector2(0, -18), new Vector2(40, 18) })
        {
            // The points 18 above and 18 below the middle test the size as well as the colour: a
            // thin blue line would pass at the middle alone.
            Assert.True(Pictures.Near(At(drawn, centre + offset), "#3DA5FF"), $"blue at {offset}: {At(drawn, centre + offset)}");
            Assert.True(Pictures.Near(At(undone, centre + offset), "#FFFFFF"), $"undone at {offset}: {At(undone, centre + offset)}");
        }
    }

    [Fact]
    public async Task A_name_typed_on_the_keyboard_is_saved()
    {
        if (!CanRun())
        {
            return;
        }
        // The first run plays the tutorial; the next opens the lobby.
        await GameProcess.RunScriptAsync(display.Display!, data, "first", ["wait 300", "quit"], output, Patience, "--Online:StartLocalService=false");
        // Uses the same data folder as the run before, which is how this start counts as a later
        // one.
        using var game = GameProcess.StartScript(display.Display!, data, "name", [
            $"until {Pencil}", "wait 40", $"locate {Pencil}", $"live {Flag("typed")}", "wait 5", $"shot {Shot("3-name")}", "quit",
        ], "--Online:StartLocalService=false");
        var x = await XDoTool.ForProcessAsync(display.Display!, game, Patience);
        var pencil = await XDoTool.LocatedAsync(game, Pencil, Patience);
        await game.WaitForLineAsync("Live input until", Patience);

        x.Click(pencil);
        Thread.Sleep(300);
        // Empties the field first, for a name of up to 16 characters; anything left over would end
        // up in the saved name.
        x.Key([.. Enumerable.Repeat("BackSpace", 16)]);
        x.Type("Ada Lovelace");
        x.Key("Return");
        Thread.Sleep(300);
        File.WriteAllText(Flag("typed"), "");
        await FinishAsync(game);

        // Read only after the game has ended, when no more writing can follow. The match is exact,
        // down to the space after the colon, so a change in the JSON's layout fails it too.
        var saved = File.ReadAllText(Path.Combine(data, "save", "save", "User.json"));
        Assert.Contains("\"name\": \"Ada Lovelace\"", saved, StringComparison.Ordinal);
    }

    /// <summary>
    /// xUnit calls this after each test, failed ones included. A skipped test never created the
    /// folder, hence the check; the pictures lie elsewhere and stay.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

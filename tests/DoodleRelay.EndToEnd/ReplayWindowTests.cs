/*
 * Plays a whole game on one device, draws its first picture with real pointer drags, and checks on
 * the result screen that the replay builds that picture up again. The script walks through the
 * turns and stops at three `live` steps, drawn, opened and played; at each the test does its
 * pointer work and then writes the flag of that name. Nothing is judged until the game has exited:
 * the ink in the full-size drawing is the yardstick for four pictures taken during the replay.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// A drawing made with the real pointer in a pass-and-play game, replayed stroke by stroke on the
/// result screen: the strokes and the presses on the result go through the X server, the script
/// only walks the turns and takes the pictures (kept under e2e-screens/replay/).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ReplayWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A fixed window point rather than a node path, sent after each OK of a turn, so it depends on
    /// the window's size and on where the dialog puts its button.
    /// </summary>
    private const string Yes = "click 851 1180";
    private const string OkButton = "Game/Stage/Footer/Row/NormalButtons/OkButton";
    private const string OwnCanvas = "Game/Stage/TurnArea/DrawPanel/Design/Content/DrawCard/Inside";
    private const string Result = "Game/Stage/ResultPanel";
    private const string FirstDrawing = Result + "/Design/DeviceChain/Scroll/Content/ResultNoteDetailItem/Slot1/Base/Frame/Box";
    private const string Play = Result + "/ResultOverlays/ResultDrawingPanel/Design/Card/PlayButton";
    private const string FullSize = Result + "/ResultOverlays/ResultDrawingPanel/Design/Card/Drawing";
    /// <summary>
    /// Applies to each wait separately. The script plays several turns between two stops, and one
    /// wait has to span them.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// A fresh folder for each test instance, so no earlier game or flag is found in it.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-replay-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "replay");

    /// <summary>The footer's OK once it shows: the turns take their time to come in.</summary>
    private static readonly string[] Ok = [$"until {OkButton} 900", $"tap {OkButton}"];

    private string Flag(string name) => Path.Combine(data, name + ".flag");

    private string Shot(string name) => Path.Combine(shots, name + ".png");

    private RgbaImage Load(string name) => RgbaImage.DecodePng(File.ReadAllBytes(Shot(name)));

    /// <summary>Ink pixels within a square around a window point: the full-size drawing, inside its card's outline.</summary>
    private static int Ink(RgbaImage picture, Vector2 centre, int half = 200)
    {
        var count = 0;
        for (var y = (int)centre.Y - half; y < (int)centre.Y + half; y++)
        {
            for (var x = (int)centre.X - half; x < (int)centre.X + half; x++)
            {
                var (r, g, b, _) = picture.GetPixel(x, y);
                count += (r + g + b) / 3 < 110 ? 1 : 0;
            }
        }
        return count;
    }

    [Fact]
    public async Task A_drawing_drawn_with_the_real_pointer_grows_stroke_by_stroke_when_played_on_the_result()
    {
        if (display.Display is null)
        {
            // Under CI this throws and fails the test; elsewhere the test notes the reason and
            // passes without running.
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        if (!XDoTool.Installed)
        {
            Assert.False(TestDisplay.UnderCi, "Real-input tests cannot run under CI: xdotool is not installed");
            output.WriteLine("Skipped: xdotool is not installed");
            return;
        }
        Directory.CreateDirectory(shots);
        // Has to finish before the script below starts on the same folder, because that script's
        // first tap already expects the lobby.
        await GameProcess.FirstLaunchesAsync(display.Display, Patience, [data]);

        // Four players pass the device round: the first drawing is drawn by hand, the second left blank.
        using var game = GameProcess.StartScript(display.Display, data, "replay", [
            "wait 240", "tap Lobby/Design/ModeCard", "wait 30", "tap Lobby/Panels/ModeSelectPanel/Card/Device", "wait 10",
            "tap Lobby/Panels/ModeSelectPanel/Card/Close", "wait 20", "tap Lobby/Design/Play", "wait 30",
            "tap Lobby/Panels/DeviceTutorial/Card/Ok", "wait 160", .. Ok, "wait 30", Yes,
            "wait 360", $"until {OwnCanvas} 600", $"locate {OwnCanvas}", $"live {Flag("drawn")}", "wait 5", $"shot {Shot("1-drawn")}",
            .. Ok, "wait 30", Yes, "wait 330", "type a sun", "wait 5", .. Ok, "wait 30", Yes,
            "wait 330", .. Ok, "wait 30", Yes, "wait 330", "type a flower", "wait 5", .. Ok, "wait 30", Yes,
            $"until {FirstDrawing} 600", "wait 120", $"shot {Shot("2-result")}", $"locate {FirstDrawing}", $"live {Flag("opened")}",
            "wait 30", $"locate {Play}", $"locate {FullSize}", $"shot {Shot("3-whole")}", $"live {Flag("played")}",
            $"shot {Shot("4-replay-start")}", "wait 50", $"shot {Shot("5-replay-early")}", "wait 60", $"shot {Shot("6-replay-later")}",
            "wait 420", $"shot {Shot("7-replay-end")}", "quit",
        ], "--Online:StartLocalService=false");
        var x = await XDoTool.ForProcessAsync(display.Display, game, Patience);

        // Five strokes with a breath between them, as a hand draws: a sun and its rays.
        var centre = await XDoTool.LocatedAsync(game, OwnCanvas, Patience);
        // The pattern names the flag because the script logs this line at three stops, and the
        // wrong one would let input go out too early.
        await game.WaitForLineAsync($"Live input until .*drawn", Patience);
        // Offsets from the canvas centre in window pixels. The first four strokes run round a
        // rectangle 180 wide and 160 high, each starting where the last ended, and the fifth
        // crosses it from corner to corner. Separate drags are needed for the replay to have
        // separate strokes to show.
        var strokes = new (Vector2 From, Vector2 To)[]
        {
            (new(-90, -60), new(90, -60)), (new(90, -60), new(90, 100)), (new(90, 100), new(-90, 100)), (new(-90, 100), new(-90, -60)),
            (new(-170, -150), new(170, 190)),
        };
        foreach (var (from, to) in strokes)
        {
            x.Drag(centre + from, centre + to);
            Thread.Sleep(350);
        }
        Thread.Sleep(200);
        // Releases the script, which takes its picture and then plays the remaining turns alone up
        // to the result.
        File.WriteAllText(Flag("drawn"), "");

        // On the result: the first drawing opens full size, then its play button.
        var box = await XDoTool.LocatedAsync(game, FirstDrawing, Patience);
        await game.WaitForLineAsync($"Live input until .*opened", Patience);
        x.Click(box);
        // Gives the drawing time to open before the flag is written, since the script then goes on
        // to locate the play button inside it.
        Thread.Sleep(800);
        File.WriteAllText(Flag("opened"), "");
        // These two positions are logged only after the opened flag exists; waiting for them any
        // earlier would run out of patience.
        var play = await XDoTool.LocatedAsync(game, Play, Patience);
        var drawing = await XDoTool.LocatedAsync(game, FullSize, Patience);
        await game.WaitForLineAsync($"Live input until .*played", Patience);
        x.Click(play);
        // Written straight after the click, with no pause: the script's next step is the picture
        // of the replay's start, and a delay would let strokes into it.
        File.WriteAllText(Flag("played"), "");

        var run = await game.WaitAsync(Patience);
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("fail:", run.Output, StringComparison.Ordinal);

        var whole = Ink(Load("3-whole"), drawing);
        // The names stand in the order in which the script takes the pictures, so the index is the
        // order in time that the assertions below rely on.
        var moments = new[] { "4-replay-start", "5-replay-early", "6-replay-later", "7-replay-end" }.Select(n => Ink(Load(n), drawing)).ToArray();
        output.WriteLine($"ink: whole {whole}, replay {string.Join(" < ", moments)}");
        // Checks the canvas before the replay, so that drags which never arrived are told apart
        // from a replay that went wrong.
        Assert.True(Pictures.DarkPixels(Load("1-drawn"), 200, 700, 1040, 1500) > 1000, "the strokes are on the canvas");
        Assert.True(whole > 2000, "the drawing opens full size with its strokes");
        // Limits are taken from the whole drawing rather than fixed: with 4000 ink pixels in it,
        // the start must show fewer than 2000.
        Assert.True(moments[0] < whole / 2, "the replay starts from a nearly blank page");
        Assert.True(moments[0] < moments[1] && moments[1] < moments[2], "the drawing grows as it replays");
        Assert.True(moments[2] < whole, "halfway the drawing is not yet whole");
        // The last picture may differ from the whole by 2 % either way, so for 4000 ink pixels
        // 3920 to 4080 pass.
        Assert.InRange(moments[3], whole * 0.98, whole * 1.02);
    }

    /// <summary>
    /// Runs after the test has let go of the game. The folder is missing when the test was skipped.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

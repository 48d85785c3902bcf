using DoodleRelay.Engine.Images;
using Xunit.Abstractions;
using static DoodleRelay.EndToEnd.OnlineScripts;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// Two real windows of different sizes in a private room of two: the host draws in colour with
/// every tool of the bar (sizes, fill, undo and redo, the eraser), the guest's copy replays it.
/// The host's own card, the guest's copy and both results go side by side into
/// e2e-screens/tools/owner-and-copy.png, the two drawings alone into owner-and-copy-drawings.png.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DrawToolsWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private const string Bar = "Game/Stage/TurnArea/DrawPanel/Design/Content/ToolBar";
    private const string OwnCanvas = "Game/Stage/TurnArea/DrawPanel/Design/Content/DrawCard/Inside/Canvas";
    private const string DrawingToGuess = "Game/Stage/TurnArea/AnswerPanel/Design/Content/TopicPage/Drawing/Image";

    // Canvas units: the drawing card's middle.
    private const string DismissHint = "click 621 1200";

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-tools-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "tools");

    [Fact]
    public async Task A_drawing_made_with_every_tool_shows_the_same_on_the_other_window()
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(shots);
        var (hostData, guestData) = (Path.Combine(data, "host"), Path.Combine(data, "guest"));
        await GameProcess.FirstLaunchesAsync(display.Display, TimeSpan.FromSeconds(60), [hostData, guestData]);
        var service = LoopbackPort.Free();
        string[] online = [.. Online(service), "--RoomService:IdleExitSeconds=20"];

        // Blue in the largest size, the paper around it filled yellow (undone and redone), a band
        // wiped out with the eraser, then a thin orange line.
        string[] hostDrawing = [
            $"tap {Bar}/Colour6", $"tap {Bar}/Size3", "down 250 750", "move 600 950", "move 1000 750", "move 1000 1450", "up", "wait 5",
            $"tap {Bar}/Fill", $"tap {Bar}/Colour3", "click 160 640", "wait 5", $"tap {Bar}/Undo", "wait 5", $"tap {Bar}/Redo", "wait 5",
            $"tap {Bar}/Eraser", $"tap {Bar}/Size2", "down 150 1250", "move 1100 1250", "up", "wait 5",
            $"tap {Bar}/Colour1", $"tap {Bar}/Size0", "down 300 1520", "move 950 1520", "up", "wait 5",
        ];
        string[] guestDrawing = [$"tap {Bar}/Colour10", $"tap {Bar}/Size2", "down 400 1000", "move 840 1300", "move 400 1300", "up", "wait 5"];

        using var host = GameProcess.StartScript(display.Display, hostData, "host", [
            .. ToRoomSetting(),
            $"tap {Setting}/Row0/Num2/Unselected", "wait 5", $"tap {Setting}/Make", "wait 90",
            .. Play("h", hostDrawing, "colours", linger: 600),
        ], online);
        var room = (await host.WaitForLineAsync(@"In room ([A-Z0-9]{5}) as player 1", TimeSpan.FromSeconds(60))).Groups[1].Value;
        using var guest = GameProcess.StartScript(display.Display, guestData, "guest", [
            .. ToRoomSetting(),
            $"tap {Setting}/RoomName", "wait 5", $"type {room}", "wait 5", $"tap {Setting}/Join",
            .. Play("g", guestDrawing, "a purple corner", linger: 0),
        ], [.. online, "--Window:Width=720", "--Window:Height=1100"]);
        var guestRun = await guest.WaitAsync(TimeSpan.FromSeconds(240));
        var hostRun = await host.WaitAsync(TimeSpan.FromSeconds(60));
        output.WriteLine($"--- host ---\n{hostRun.Output}\n--- guest ---\n{guestRun.Output}");
        Assert.Equal((0, 0), (hostRun.ExitCode, guestRun.ExitCode));
        Assert.DoesNotContain("fail:", hostRun.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("fail:", guestRun.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ignored:", guestRun.Output, StringComparison.Ordinal);

        var drawn = Load("h3-drawn");
        // The host's card: the paper filled yellow, the blue stroke, the wiped band white again.
        Assert.True(Pictures.Near(Pictures.At(drawn, 160, 640), "#FFD23F"), "the fill took the paper");
        Assert.True(Pictures.Near(Pictures.At(drawn, 1000, 1100), "#3DA5FF"), "the blue stroke");
        Assert.True(Pictures.Near(Pictures.At(drawn, 600, 1250), "#FFFFFF"), "the eraser's band");
        Assert.True(Pictures.Near(Pictures.At(drawn, 600, 1520), "#FF7A59"), "the thin orange line");
        // The guest guesses from his copy, drawn in the card of his window of another shape: the same picture.
        var copy = Load("g4-guessing");
        File.WriteAllBytes(Path.Combine(shots, "owner-and-copy.png"), SideBySide(drawn, copy, Load("h5-result"), Load("g5-result")).EncodePng());
        var (own, copied) = (Grid(Load("h3-canvas")), Grid(Load("g4-drawing")));
        File.WriteAllBytes(Path.Combine(shots, "owner-and-copy-drawings.png"), SideBySide(own, copied).EncodePng());
        Assert.True(Similar(own, copied) > 0.97, $"the copy shows the owner's picture ({Similar(own, copied):P1} alike)");
    }

    /// <summary>A rendered drawing, sampled on a 100 x 100 grid, so pictures of two window sizes compare point by point.</summary>
    private static RgbaImage Grid(RgbaImage picture)
    {
        var grid = new RgbaImage(100, 100);
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
            {
                var (r, g, b, a) = picture.GetPixel(((2 * x) + 1) * picture.Width / 200, ((2 * y) + 1) * picture.Height / 200);
                grid.SetPixel(x, y, r, g, b, a);
            }
        }
        return grid;
    }

    private static double Similar(RgbaImage a, RgbaImage b)
    {
        var same = 0;
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
            {
                var (ar, ag, ab, _) = a.GetPixel(x, y);
                var (br, bg, bb, _) = b.GetPixel(x, y);
                same += Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) <= 60 ? 1 : 0;
            }
        }
        return same / 10000.0;
    }

    /// <summary>The pictures at the height of the first, left to right.</summary>
    private static RgbaImage SideBySide(params RgbaImage[] pictures)
    {
        var height = pictures[0].Height;
        var widths = pictures.Select(p => p.Width * height / p.Height).ToArray();
        var joined = new RgbaImage(widths.Sum() + (8 * (pictures.Length - 1)), height);
        var left = 0;
        for (var i = 0; i < pictures.Length; i++)
        {
            var p = pictures[i];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < widths[i]; x++)
                {
                    var (r, g, b, a) = p.GetPixel(x * p.Width / widths[i], y * p.Height / height);
                    joined.SetPixel(left + x, y, r, g, b, a);
                }
            }
            left += widths[i] + 8;
        }
        return joined;
    }


    private string[] Play(string side, string[] drawing, string guess, int linger) => [
        $"until {Ok}", "wait 30",
        $"tap {Ok}", "wait 40", Yes, "wait 60",
        $"until {Ok}", "wait 60", DismissHint, "wait 5", $"tap {Bar}/Undo", "wait 5",
        .. drawing,
        $"shot {Shot(side + "3-drawn")}", $"render {OwnCanvas} {Shot(side + "3-canvas")}", "wait 2",
        $"tap {Ok}", "wait 40", Yes, "wait 60",
        $"until {Ok}", "wait 60", $"shot {Shot(side + "4-guessing")}", $"render {DrawingToGuess} {Shot(side + "4-drawing")}", "wait 2",
        $"type {guess}", "wait 5", $"tap {Ok}", "wait 40", Yes, "wait 60",
        "until Game/Stage/ResultPanel/Buttons", "wait 150", $"shot {Shot(side + "5-result")}",
        $"wait {linger + 1}", "quit",
    ];

    private string Shot(string name) => Path.Combine(shots, name + ".png");

    private RgbaImage Load(string name) => RgbaImage.DecodePng(File.ReadAllBytes(Shot(name)));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

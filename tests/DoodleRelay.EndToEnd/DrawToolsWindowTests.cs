using DoodleRelay.Engine.Images;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// Two real windows of different sizes in a private room of two: the host draws in colour with
/// every tool of the bar (sizes, fill, undo and redo, the eraser), the guest's copy replays it.
/// The host's own card and both results go side by side into e2e-screens/tools/owner-and-copy.png.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DrawToolsWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private const string Ok = "Game/Stage/Footer/Row/NormalButtons/OkButton";
    private const string Setting = "Lobby/Panels/RoomSettingPanel/Card";
    private const string Bar = "Game/Stage/TurnArea/DrawPanel/Design/Content/ToolBar";

    // Canvas units: the dialog's Yes, the drawing card's middle.
    private const string Yes = "click 851 1180";
    private const string DismissHint = "click 621 1200";

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-tools-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "tools");

    [Fact]
    public async Task A_drawing_made_with_every_tool_shows_the_same_on_the_other_window_and_in_both_results()
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(shots);
        var (hostData, guestData) = (Path.Combine(data, "host"), Path.Combine(data, "guest"));
        using (var first = GameProcess.StartScript(display.Display, hostData, "first", ["wait 200", "quit"]))
        using (var second = GameProcess.StartScript(display.Display, guestData, "first", ["wait 200", "quit"]))
        {
            await first.WaitAsync(TimeSpan.FromSeconds(60));
            await second.WaitAsync(TimeSpan.FromSeconds(60));
        }
        var service = LoopbackPort.Free();
        string[] online = [$"--Online:RoomService=http://127.0.0.1:{service}/room", $"--Online:ChatService=http://127.0.0.1:{service}/chat", "--RoomService:IdleExitSeconds=20"];

        // Blue in the largest size, the paper around it filled yellow (undone and redone), a band
        // wiped out with the eraser, then a thin orange line.
        string[] hostDrawing = [
            $"tap {Bar}/Colour6", $"tap {Bar}/Size3", "down 250 800", "move 600 1000", "move 1000 800", "move 1000 1500", "up", "wait 5",
            $"tap {Bar}/Fill", $"tap {Bar}/Colour3", "click 150 700", "wait 5", $"tap {Bar}/Undo", "wait 5", $"tap {Bar}/Redo", "wait 5",
            $"tap {Bar}/Eraser", $"tap {Bar}/Size2", "down 100 1300", "move 1150 1300", "up", "wait 5",
            $"tap {Bar}/Colour1", $"tap {Bar}/Size0", "down 300 1650", "move 950 1650", "up", "wait 5",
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
        Assert.True(Pictures.Near(Pictures.At(drawn, 150, 700), "#FFD23F"), "the fill took the paper");
        Assert.True(Pictures.Near(Pictures.At(drawn, 1000, 1100), "#3DA5FF"), "the blue stroke");
        Assert.True(Pictures.Near(Pictures.At(drawn, 600, 1300), "#FFFFFF"), "the eraser's band");
        var (hostResult, guestResult) = (Load("h5-result"), Load("g5-result"));
        Assert.True(Pictures.Similar(hostResult, guestResult, 0, 300, 1242, 1600) > 0.9, "both players see the same result");
        Assert.True(Pictures.Similar(Load("h4-guessing"), Load("g4-guessing"), 40, 20, 340, 300) < 0.9, "each guesses the other's drawing");
        File.WriteAllBytes(Path.Combine(shots, "owner-and-copy.png"), SideBySide(drawn, hostResult, guestResult).EncodePng());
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

    private static string[] ToRoomSetting() => [
        "wait 240", "tap Lobby/Design/ModeCard", "wait 30", "tap Lobby/Panels/ModeSelectPanel/Card/Private", "wait 10",
        "tap Lobby/Panels/ModeSelectPanel/Card/Close", "wait 20", "tap Lobby/Design/Play", "wait 40",
        "until Lobby/Panels/PrivateTutorial/Card/Ok 300", "tap Lobby/Panels/PrivateTutorial/Card/Ok", "wait 40",
        $"until {Setting}/Make 300",
    ];

    private string[] Play(string side, string[] drawing, string guess, int linger) => [
        $"until {Ok}", "wait 30",
        $"tap {Ok}", "wait 40", Yes, "wait 60",
        $"until {Ok}", "wait 60", DismissHint, "wait 5", $"tap {Bar}/Undo", "wait 5",
        .. drawing,
        $"shot {Shot(side + "3-drawn")}",
        $"tap {Ok}", "wait 40", Yes, "wait 60",
        $"until {Ok}", "wait 60", $"shot {Shot(side + "4-guessing")}",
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

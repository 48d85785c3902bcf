using System.Text.RegularExpressions;
using DoodleRelay.Engine.Images;
using Xunit.Abstractions;
using static DoodleRelay.EndToEnd.OnlineScripts;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// Two real game windows on one machine play a private online game against each other: the first
/// creates a room of two (and starts the machine's room service), the second types the room's
/// name and joins; both draw and guess, and both reach the result. Screenshots under e2e-screens/online/.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class OnlineWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    // Design units of a 540 × 960 window: the drawing card's middle.
    private const string DismissHint = "click 621 1200";

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-online-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "online");

    [Fact]
    public async Task Two_windows_match_in_a_private_room_and_play_a_game_to_its_result()
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(shots);
        var (hostData, guestData) = (Path.Combine(data, "host"), Path.Combine(data, "guest"));

        // A first launch shows the tutorial; both players have had theirs.
        await GameProcess.FirstLaunchesAsync(display.Display, TimeSpan.FromSeconds(60), [hostData, guestData]);

        // A port of this test's own: another game on the machine may hold the usual one.
        var service = LoopbackPort.Free();
        // The service the host starts goes soon after the game, instead of minutes later.
        string[] online = [$"--Online:RoomService=http://127.0.0.1:{service}/room", $"--Online:ChatService=http://127.0.0.1:{service}/chat", "--RoomService:IdleExitSeconds=20"];

        using var host = GameProcess.StartScript(display.Display, hostData, "host", [
            .. ToRoomSetting(),
            $"shot {Shot("h1-room-setting")}",
            $"tap {Setting}/Row0/Num2/Unselected", "wait 5", $"tap {Setting}/Make", "wait 90",
            $"shot {Shot("h2-matching")}",
            .. Play("h", "400 850", "840 850", "840 1300", "a line", linger: 600),
        ], online);
        var room = (await host.WaitForLineAsync(@"In room ([A-Z0-9]{5}) as player 1", TimeSpan.FromSeconds(60))).Groups[1].Value;

        using var guest = GameProcess.StartScript(display.Display, guestData, "guest", [
            .. ToRoomSetting(),
            $"tap {Setting}/RoomName", "wait 5", $"type {room}", "wait 5",
            $"shot {Shot("g1-name-typed")}",
            $"tap {Setting}/Join",
            .. Play("g", "400 1000", "840 1300", "400 1300", "a corner", linger: 0),
        ], online);
        var guestRun = await guest.WaitAsync(TimeSpan.FromSeconds(240));
        var hostRun = await host.WaitAsync(TimeSpan.FromSeconds(60));
        output.WriteLine($"--- host ---\n{hostRun.Output}\n--- guest ---\n{guestRun.Output}");
        Assert.Equal((0, 0), (hostRun.ExitCode, guestRun.ExitCode));
        Assert.DoesNotContain("fail:", hostRun.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("fail:", guestRun.Output, StringComparison.Ordinal);
        Assert.Matches(new Regex($"In room {room} as player 2, 2 of 2 players"), guestRun.Output);
        Assert.Matches(new Regex($@"Started the room service as process \d+ on http://127\.0\.0\.1:{service}/"), hostRun.Output);

        // The room's name in its pill, the name typed on the other side.
        Assert.True(Pictures.DarkPixels(Load("h2-matching"), 500, 1180, 880, 1320) > 200, "the matching panel shows the room's name");
        Assert.True(Pictures.DarkPixels(Load("g1-name-typed"), 200, 1250, 1040, 1450) > 100, "the guest typed the name");
        foreach (var side in new[] { "h", "g" })
        {
            Assert.True(Pictures.DarkPixels(Load(side + "3-drawn"), 300, 800, 940, 1400) > 500, $"{side}: the stroke is on the canvas");
            // The header of the guessing turn shows the other player's drawing, replayed from his strokes.
            Assert.True(Pictures.DarkPixels(Load(side + "4-guessing"), 40, 20, 340, 300) > 300, $"{side}: the header shows the drawing to guess");
            Assert.True(Pictures.Changed(Load(side + "4-guessing"), Load(side + "5-result"), 0, 0, 1242, 1900) > 100000, $"{side}: the result replaced the game");
        }
        // Both result screens show the same two sketchbooks.
        Assert.True(Pictures.Similar(Load("h5-result"), Load("g5-result"), 0, 300, 1242, 1600) > 0.9, "both players see the same result");
    }


    /// <summary>Sets the topic, draws a stroke through three points, guesses the other's drawing and waits for the result.</summary>
    private string[] Play(string side, string from, string via, string to, string guess, int linger) => [
        $"until {Ok}", "wait 30", $"shot {Shot(side + "2-topic")}",
        $"tap {Ok}", "wait 40", Yes, "wait 60",
        $"until {Ok}", "wait 60", DismissHint, "wait 5", $"down {from}", $"move {via}", $"move {to}", "up", "wait 5",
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

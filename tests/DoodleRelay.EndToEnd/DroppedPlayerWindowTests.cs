using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using DoodleRelay.Engine.Images;
using Xunit.Abstractions;
using static DoodleRelay.EndToEnd.OnlineScripts;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// Real game windows on the machine's own room service, one of them killed with kill -9 in the
/// middle of a game: a guest started again takes his seat back with his drawing and the game ends
/// with it in everybody's result; the master, who also started the service, goes and the others
/// play on at once to their result. Screenshots under e2e-screens/dropped/, the times in the output.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DroppedPlayerWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // Design units on the result: the four notes' cards, a note's first drawing; the drawing view's white card.
    private static readonly string[] NoteCards = ["click 352 614", "click 890 614", "click 352 989", "click 890 989"];
    private const string FirstDrawing = "click 490 826";

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-dropped-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "dropped");
    private readonly List<RunningGame> windows = [];

    [Fact]
    public async Task A_guest_killed_mid_drawing_starts_again_takes_his_seat_back_and_his_drawing_is_in_every_result()
    {
        if (!HasDisplay())
        {
            return;
        }
        string[] sides = ["a", "b", "c", "d"];
        await GameProcess.FirstLaunchesAsync(display.Display!, Patience, sides.Select(s => Path.Combine(data, s)));
        var port = LoopbackPort.Free();
        var killed = Path.Combine(data, "b-killed");
        var back = Path.Combine(data, "b-back");

        // The others draw and hold their turn open until the guest is back, so that he finds it running.
        string[] Others(string side, int row) => [
            .. Topic(),
            .. Draw($"400 {850 + (row * 100)}", $"840 {850 + (row * 100)}"),
            $"live {killed}", "wait 60", $"shot {Shot(side + "1-guest-away")}",
            $"live {back}", .. EndTurn(),
            .. RestOfGame(side, row),
        ];

        var a = Start("a", [.. MakeRoom(4), .. Others("a", 0)], port);
        var room = (await a.WaitForLineAsync(@"In room ([A-Z0-9]{5}) as player 1", Patience)).Groups[1].Value;
        var b = Start("b", [
            .. JoinRoom(room), .. Topic(),
            .. Draw("400 1150", "840 1150"), "wait 40", $"shot {Shot("b1-before-kill")}", "wait 100000",
        ], port);
        await b.WaitForLineAsync($"In room {room} as player 2", Patience);
        var c = Start("c", [.. JoinRoom(room), .. Others("c", 1)], port);
        await c.WaitForLineAsync($"In room {room} as player 3", Patience);
        var d = Start("d", [.. JoinRoom(room), .. Others("d", 2)], port);

        // The stroke has had its ticks sent; the guest goes without a word.
        await b.WaitForLineAsync("b1-before-kill.png", Patience);
        await Task.Delay(500);
        b.KillHard();
        await b.WaitAsync(Patience);
        File.WriteAllText(killed, "");
        output.WriteLine($"--- b, killed ---\n{b.Output}");

        var restarted = Stopwatch.StartNew();
        var again = Start("b", [
            $"until {DialogYes} 1200", "wait 30", $"shot {Shot("b2-question")}", $"tap {DialogYes}",
            $"until {Ok} 1200", "wait 30", $"shot {Shot("b3-restored")}",
            .. Stroke("400 1300", "840 1300"), "wait 30", $"shot {Shot("b4-drawn")}", .. EndTurn(),
            .. RestOfGame("b", 3),
        ], port, script: "again");
        var seat = await again.WaitForLineAsync(@"(\d\d:\d\d:\d\d\.\d\d\d) info: [^\n]*Seat taken back at turn 1 of 4: own part to play", Patience);
        var asked = await again.WaitForLineAsync(@"(\d\d:\d\d:\d\d\.\d\d\d) info: [^\n]*b2-question\.png", Patience);
        output.WriteLine($"the game started again: {restarted.ElapsedMilliseconds} ms to its seat; from the question to the seat {Between(asked, seat):0} ms");
        File.WriteAllText(back, "");

        List<RunningGame> all = [a, again, c, d];
        var runs = new List<GameProcess>();
        foreach (var window in all)
        {
            runs.Add(await window.WaitAsync(TimeSpan.FromSeconds(240)));
        }
        foreach (var (run, side) in runs.Zip(sides))
        {
            output.WriteLine($"--- {side} ---\n{run.Output}");
        }
        Assert.All(runs, run => Assert.Equal(0, run.ExitCode));
        Assert.All(runs, run => Assert.DoesNotContain("fail:", run.Output, StringComparison.Ordinal));
        // Nobody stood in for him: he was back before his part of the turn was due.
        Assert.All(runs, run => Assert.DoesNotContain("is away and alone holds turn", run.Output, StringComparison.Ordinal));

        // Away, his seat waits for him on the others' side; back, his stroke is on his canvas.
        Assert.All(new[] { runs[0], runs[2], runs[3] }, run => Assert.Contains("Player 2 dropped out; his seat waits for him", run.Output, StringComparison.Ordinal));
        Assert.True(Pictures.DarkPixels(Load("b3-restored"), 300, 1110, 940, 1190) > 300, "the first stroke is back on his canvas");
        Assert.True(Pictures.DarkPixels(Load("b3-restored"), 300, 1260, 940, 1340) < 50, "the second is not drawn yet");

        // Every note's first drawing is the same in every player's result, and his has both his strokes.
        for (var note = 0; note < NoteCards.Length; note++)
        {
            var first = Load($"a7-drawing{note}");
            foreach (var side in sides.Skip(1))
            {
                Assert.True(Pictures.Similar(first, Load($"{side}7-drawing{note}"), 130, 500, 1110, 1470) > 0.995, $"{side} shows note {note + 1}'s drawing as a does");
            }
        }
        var ink = Enumerable.Range(0, NoteCards.Length).Select(note => Pictures.DarkPixels(Load($"b7-drawing{note}"), 130, 500, 1110, 1470)).ToList();
        output.WriteLine("dark pixels of the first drawings: " + string.Join(", ", ink));
        var his = ink.IndexOf(ink.Max());
        Assert.All(ink.Where((_, note) => note != his), one => Assert.InRange(one, 300, ink[his] * 2 / 3));
    }

    [Theory]
    [InlineData("kill")]
    [InlineData("close")]
    public async Task When_the_master_who_started_the_service_goes_mid_turn_the_others_go_on_at_once_to_their_result(string how)
    {
        if (!HasDisplay())
        {
            return;
        }
        string[] sides = ["a", "b", "c"];
        await GameProcess.FirstLaunchesAsync(display.Display!, Patience, sides.Select(s => Path.Combine(data, s)));
        var port = LoopbackPort.Free();
        var gone = Path.Combine(data, "a-gone");

        // The guests have played the first turn and wait for the master, who draws but never says OK.
        string[] Guest(string side, int row) => [
            .. Topic(), .. Draw($"400 {900 + (row * 200)}", $"840 {900 + (row * 200)}"), .. EndTurn(),
            $"shot {Shot(side + "1-waiting")}", $"live {gone}",
            .. Guess(side + " guessed"),
            .. Draw($"400 {900 + (row * 200)}", $"700 {1300 - (row * 200)}"), .. EndTurn(),
            .. Result(side), "quit",
        ];

        var a = Start("a", [.. MakeRoom(3), .. Topic(), .. Draw("400 1000", "840 1100"), "wait 100000"], port);
        var room = (await a.WaitForLineAsync(@"In room ([A-Z0-9]{5}) as player 1", Patience)).Groups[1].Value;
        var service = int.Parse((await a.WaitForLineAsync(@"Started the room service as process (\d+)", Patience)).Groups[1].Value, CultureInfo.InvariantCulture);
        var b = Start("b", [.. JoinRoom(room), .. Guest("b", 0)], port);
        await b.WaitForLineAsync($"In room {room} as player 2", Patience);
        var c = Start("c", [.. JoinRoom(room), .. Guest("c", 1)], port);
        await b.WaitForLineAsync("b1-waiting.png", Patience);
        await c.WaitForLineAsync("c1-waiting.png", Patience);
        await Task.Delay(500);

        var at = DateTime.Now;
        if (how == "kill")
        {
            a.KillHard();
        }
        else
        {
            Assert.True(Signals.TerminateProcess(a.Id), "the master's window is asked to close");
        }
        var aRun = await a.WaitAsync(Patience);
        File.WriteAllText(gone, "");
        output.WriteLine($"--- a ({how}) ---\n{aRun.Output}");
        if (how == "close")
        {
            Assert.Equal(0, aRun.ExitCode);
        }

        foreach (var (window, side) in new[] { (b, "b"), (c, "c") })
        {
            var closed = await window.WaitForLineAsync(@"(\d\d:\d\d:\d\d\.\d\d\d) info: [^\n]*Turn 1 of 3 closed", TimeSpan.FromSeconds(30));
            output.WriteLine($"{how}: {side} went on with turn 2 {(TimeOfDay(closed) - at.TimeOfDay).TotalMilliseconds:0} ms after the master went");
        }
        var bRun = await b.WaitAsync(TimeSpan.FromSeconds(180));
        var cRun = await c.WaitAsync(TimeSpan.FromSeconds(60));
        output.WriteLine($"--- b ---\n{bRun.Output}\n--- c ---\n{cRun.Output}");
        Assert.Equal((0, 0), (bRun.ExitCode, cRun.ExitCode));
        Assert.DoesNotContain("fail:", bRun.Output + cRun.Output, StringComparison.Ordinal);
        // The service the master's window started outlived it and served the rest of the game.
        Assert.DoesNotContain("connection to the room service was lost", bRun.Output + cRun.Output, StringComparison.Ordinal);
        Assert.True(Signals.IsAlive(service), "the service still runs");
        Assert.True(Pictures.Similar(Load("b5-result"), Load("c5-result"), 0, 300, 1242, 1600) > 0.9, "both players see the same result");
        Signals.TerminateProcess(service);
    }

    /// <summary>Turns 2 to 4 of a game of four, then every note's first drawing in the result.</summary>
    private string[] RestOfGame(string side, int row) => [
        .. Guess(side + " guessed"),
        .. Draw($"400 {900 + (row * 120)}", $"700 {1300 - (row * 100)}"), .. EndTurn(),
        .. Guess(side + " guessed again"),
        .. Result(side),
        .. NoteCards.SelectMany((card, note) => new[]
        {
            card, "wait 60", FirstDrawing, "wait 60", $"shot {Shot($"{side}7-drawing{note}")}", "key Escape", "wait 30", "key Escape", "wait 40",
        }),
        "quit",
    ];

    private string[] Result(string side) => [$"until {ResultButtons} 3600", "wait 150", $"shot {Shot(side + "5-result")}"];

    private RunningGame Start(string side, string[] lines, int port, string script = "game")
    {
        // A service a window starts goes soon after the test instead of minutes later.
        var window = GameProcess.StartScript(display.Display!, Path.Combine(data, side), script, lines, [.. Online(port), "--RoomService:IdleExitSeconds=20"]);
        windows.Add(window);
        return window;
    }


    private static TimeSpan TimeOfDay(Match line) => TimeSpan.ParseExact(line.Groups[1].Value, @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    private static double Between(Match from, Match to) => (TimeOfDay(to) - TimeOfDay(from)).TotalMilliseconds;

    private bool HasDisplay()
    {
        if (display.Display is not null)
        {
            Directory.CreateDirectory(shots);
            Directory.CreateDirectory(data);
            return true;
        }
        Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
        output.WriteLine($"Skipped: {display.Problem}");
        return false;
    }

    private string Shot(string name) => Path.Combine(shots, name + ".png");

    private RgbaImage Load(string name) => RgbaImage.DecodePng(File.ReadAllBytes(Shot(name)));

    public void Dispose()
    {
        foreach (var window in windows)
        {
            window.Dispose();
        }
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

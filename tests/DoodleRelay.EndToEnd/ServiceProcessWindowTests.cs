/*
 * Runs real game windows against a room service in a process of its own and kills one or the other
 * with signals, to see what the rest make of it. The windows meet because they are given the same
 * port and the second types the room name read from the first one's log. That log also yields the
 * service's process id, which the tests use to probe or kill it and Dispose uses to end it. Each
 * test waits for a log line before its next step, and looks at pictures, logs and saved data once
 * the windows have ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using DoodleRelay.Engine.Images;
using Xunit.Abstractions;
using static DoodleRelay.EndToEnd.OnlineScripts;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// The room service of one machine as its own process, with real windows on it: a window that
/// started it can be killed and the others play on, the service ends by itself once nobody is
/// connected, and a service killed under a game sends both players back to the lobby with the
/// reason in words. Logs in the test output, screenshots under e2e-screens/service/.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ServiceProcessWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private const string Dialog = "DialogCanvas/SystemDialog/Base";
    private const string DialogOk = Dialog + "/Card/Buttons/Close";
    /// <summary>
    /// Limits how long the windows may take to report a lost room: 30 s and 5 s of slack, so 35 s
    /// from the kill.
    /// </summary>
    private const int RoomTimeoutSec = 30;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-service-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "service");
    /// <summary>
    /// Process ids of the services met in a test. A service outlives the window that started it, so
    /// disposing the games does not end it, and Dispose works through this list.
    /// </summary>
    private readonly List<int> services = [];

    [Fact]
    public async Task A_window_killed_with_kill_9_leaves_its_service_to_the_others_and_the_idle_service_ends_by_itself()
    {
        if (!HasDisplay())
        {
            return;
        }
        // Each window gets a data folder of its own, as two players on one machine; only the port
        // is shared.
        var (aData, bData) = (Path.Combine(data, "a"), Path.Combine(data, "b"));
        await GameProcess.FirstLaunchesAsync(display.Display!, Patience, [aData, bData]);
        var port = LoopbackPort.Free();
        // The 15 here appears again in the log line asserted at the end, so the two have to change
        // together.
        string[] online = [.. Online(port), "--RoomService:IdleExitSeconds=15"];

        // A room of three, so that it waits for a third player while A is killed.
        using var a = GameProcess.StartScript(display.Display!, aData, "a", [
            .. ToRoomSetting(), $"tap {Setting}/Row0/Num3/Unselected", "wait 5", $"tap {Setting}/Make", "wait 100000",
        ], online);
        // Only the window that started the service logs its process id, so it is read from A.
        var service = await ServicePidAsync(a, port);
        // Captures the five-character name that the service gave the room. B's script types it, so
        // B cannot be started before this line.
        var room = (await a.WaitForLineAsync(@"In room ([A-Z0-9]{5}) as player 1", Patience)).Groups[1].Value;
        using var b = GameProcess.StartScript(display.Display!, bData, "b", [
            .. ToRoomSetting(), $"tap {Setting}/RoomName", "wait 5", $"type {room}", "wait 5", $"tap {Setting}/Join",
            "wait 120", $"shot {Shot("b1-joined")}", "wait 100000",
        ], online);
        // B must be seated and have its picture before A dies, or the picture could show a room
        // already changed by the kill.
        await b.WaitForLineAsync($"In room {room} as player 2, 2 of 3 players", Patience);
        await b.WaitForLineAsync("b1-joined.png", Patience);

        // A process cannot catch this signal, so A gets no chance to say goodbye or to stop its
        // service. For the same reason its exit code is not checked.
        Assert.Equal(0, Signals.Send(a.Id, Signals.Kill));
        await a.WaitAsync(Patience);
        await b.WaitForLineAsync("OnPlayerLeftRoom", Patience);

        // The service A started is still there for B: a newcomer joins B in the room.
        Assert.Equal(0, Signals.Send(service, Signals.Probe));
        // Its connection closes at the end of the block, which leaves B as the last one connected;
        // the idle time could not begin otherwise.
        await using (var newcomer = await RoomPlayer.JoinAsync(new Uri($"http://127.0.0.1:{port}/room"), AppId, room, TimeSpan.FromSeconds(10)))
        {
            await b.WaitForLineAsync("OnPlayerEnteredRoom", Patience);
        }
        // Checked after the newcomer has come and gone, so it covers B's whole time since A was
        // killed.
        Assert.DoesNotContain("connection was lost", b.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("OnLeftRoom", b.Output, StringComparison.Ordinal);

        // B quits; with nobody connected the service goes after its idle time.
        Assert.Equal(0, Signals.Send(b.Id, Signals.Terminate));
        // B was asked to end rather than killed, so unlike A it must leave with exit code 0.
        var bRun = await b.WaitAsync(Patience);
        output.WriteLine($"--- a (killed) ---\n{a.Output}\n--- b ---\n{bRun.Output}");
        Assert.Equal(0, bRun.ExitCode);
        Assert.DoesNotContain("fail:", bRun.Output, StringComparison.Ordinal);
        // The probe fails once the process is gone. The 60 s have to hold the 15 s of idle time
        // and the shutdown.
        await UntilAsync(() => Signals.Send(service, Signals.Probe) != 0, TimeSpan.FromSeconds(60), "the service ends by itself");
        // The log lies in A's folder because A started the service, although A itself is long
        // gone.
        var serviceLog = await File.ReadAllTextAsync(Path.Combine(aData, "save", "roomservice.log"));
        output.WriteLine($"--- service ---\n{serviceLog}");
        Assert.Contains("Stopping: no connection for 15 s", serviceLog, StringComparison.Ordinal);
        Assert.True(Pictures.DarkPixels(Load("b1-joined"), 500, 1180, 880, 1320) > 200, "B's matching panel shows the room's name");
        AssertSavedDataIntact(aData, bData);
    }

    /// <summary>
    /// The two cases differ in who can bring the service back. Where windows may start it, a new
    /// service comes up that does not know the room, which gives service_restarted; where they may
    /// not, none answers and the room ends as service_lost. The reason also begins the picture
    /// names, so the cases do not overwrite each other.
    /// </summary>
    [Theory]
    [InlineData(true, "service_restarted")]
    [InlineData(false, "service_lost")]
    public async Task Killing_the_service_under_a_game_tells_both_players_why_and_takes_them_back_to_the_lobby(bool windowsStartIt, string reason)
    {
        if (!HasDisplay())
        {
            return;
        }
        var (hostData, guestData) = (Path.Combine(data, "host"), Path.Combine(data, "guest"));
        await GameProcess.FirstLaunchesAsync(display.Display!, Patience, [hostData, guestData]);
        var port = LoopbackPort.Free();
        string[] online = [.. Online(port), "--RoomService:IdleExitSeconds=20", .. windowsStartIt ? Array.Empty<string>() : ["--Online:StartLocalService=false"]];
        // Null when the windows start the service, which `using` accepts. Disposing a Process only
        // releases the handle, so it is Dispose below that ends the service.
        using var alone = windowsStartIt ? null : StartServiceAlone(port);

        using var host = GameProcess.StartScript(display.Display!, hostData, "host", [
            .. ToRoomSetting(), $"tap {Setting}/Row0/Num2/Unselected", "wait 5", $"tap {Setting}/Make", .. UntilLobby(reason + "-h"),
        ], online);
        var service = windowsStartIt ? await ServicePidAsync(host, port) : alone!.Id;
        var room = (await host.WaitForLineAsync(@"In room ([A-Z0-9]{5}) as player 1", Patience)).Groups[1].Value;
        using var guest = GameProcess.StartScript(display.Display!, guestData, "guest", [
            .. ToRoomSetting(), $"tap {Setting}/RoomName", "wait 5", $"type {room}", "wait 5", $"tap {Setting}/Join", .. UntilLobby(reason + "-g"),
        ], online);
        // Both windows must have their picture of the running game before the kill, which is meant
        // to hit a game and not the wait for players.
        await host.WaitForLineAsync(reason + "-h1-game.png", TimeSpan.FromSeconds(120));
        await guest.WaitForLineAsync(reason + "-g1-game.png", TimeSpan.FromSeconds(120));

        Assert.Equal(0, Signals.Send(service, Signals.Kill));
        // One clock for both windows: the time used up by the first is taken from the second one's
        // limit. If the host reports after 20 s, the guest has 15 s left.
        var killed = Stopwatch.StartNew();
        foreach (var window in new[] { host, guest })
        {
            // The lost connection has to be noticed within 10 s, well before the room itself is
            // given up.
            await window.WaitForLineAsync("The connection to the room service was lost in room " + room, TimeSpan.FromSeconds(10));
            // The room timeout bounds the wait; the window's frames and log add a moment.
            await window.WaitForLineAsync($@"The room is lost \({reason}\)", TimeSpan.FromSeconds(RoomTimeoutSec + 5) - killed.Elapsed);
        }
        output.WriteLine($"both told {killed.ElapsedMilliseconds} ms after the kill");
        var hostRun = await host.WaitAsync(Patience);
        var guestRun = await guest.WaitAsync(Patience);
        output.WriteLine($"--- host ---\n{hostRun.Output}\n--- guest ---\n{guestRun.Output}");
        // The service's output arrives on other threads and may still be coming in, so the list is
        // read under the same lock that Keep takes.
        lock (aloneLog)
        {
            output.WriteLine(string.Join('\n', aloneLog));
        }
        // Either window may have started a new service after the kill, and the test has not seen
        // its id yet. Both logs are searched so that Dispose can end that one as well.
        services.AddRange(Regex.Matches(hostRun.Output + guestRun.Output, @"Started the room service as process (\d+)").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        foreach (var (run, side) in new[] { (hostRun, reason + "-h"), (guestRun, reason + "-g") })
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("fail:", run.Output, StringComparison.Ordinal);
            // UntilLobby takes this picture last, so the line shows that the script went all the
            // way through the notice, the alert and its button.
            Assert.Contains("Screenshot saved to " + Shot(side + "4-lobby"), run.Output, StringComparison.Ordinal);
            // Words on the card, then the lobby instead of the game.
            Assert.True(Pictures.DarkPixels(Load(side + "3-alert"), 200, 800, 1040, 1400) > 500, $"{side}: the alert says why");
            // The whole window has about 2.74 million pixels, so 100000 is just under 4 % of them.
            Assert.True(Pictures.Changed(Load(side + "1-game"), Load(side + "4-lobby"), 0, 0, 1242, 2208) > 100000, $"{side}: the lobby replaced the game");
        }
        // Only this case has a second service that can refuse the room. Which window hears the
        // refusal is left open, so the logs are searched together.
        if (windowsStartIt)
        {
            // A window started the service again; the new one had none of the old rooms.
            Assert.Matches(new Regex("way back into room " + room + " was refused: service restarted"), hostRun.Output + guestRun.Output);
        }
        AssertSavedDataIntact(hostData, guestData);
    }

    /// <summary>Into the game, then: the notice, the alert with its reason, OK, the lobby.</summary>
    private string[] UntilLobby(string side) => [
        $"until {Ok} 3600", "wait 30", $"shot {Shot(side + "1-game")}",
        $"until {Dialog} 7200", "wait 20", $"shot {Shot(side + "2-notice")}",
        $"until {DialogOk} 7200", "wait 40", $"shot {Shot(side + "3-alert")}",
        $"tap {DialogOk}", "until Lobby/Design/Play 1200", "wait 60", $"shot {Shot(side + "4-lobby")}", "quit",
    ];


    private const string AppId = "7c1f3a52-93d4-4e8b-a6f0-2d5b9e81c4a7";


    /// <summary>
    /// A true result means that `display.Display!` may be used and the picture folder exists; the
    /// data folders are made later.
    /// </summary>
    private bool HasDisplay()
    {
        if (display.Display is not null)
        {
            Directory.CreateDirectory(shots);
            return true;
        }
        Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
        output.WriteLine($"Skipped: {display.Problem}");
        return false;
    }


    /// <summary>
    /// Works only for a window that really started the service; for any other the wait runs out.
    /// The port in the pattern ties the line to this test's service, and the id is listed at once
    /// so that a later failure still leaves it for Dispose.
    /// </summary>
    private async Task<int> ServicePidAsync(RunningGame window, int port)
    {
        var pid = int.Parse((await window.WaitForLineAsync($@"Started the room service as process (\d+) on http://127\.0\.0\.1:{port}/", Patience)).Groups[1].Value, CultureInfo.InvariantCulture);
        services.Add(pid);
        return pid;
    }

    /// <summary>The service run by hand, as `DoodleRelay --service`, for windows that do not start one.</summary>
    private Process StartServiceAlone(int port)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] arguments = [GameProcess.ProgramPath, "--service", $"--DataFolder={Path.Combine(data, "service")}", .. Online(port)];
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info)!;
        // Both handlers are attached before reading begins, so no line is lost. Both streams have
        // to be read throughout, since a full pipe would block the service.
        process.OutputDataReceived += (_, e) => Keep("service: " + e.Data);
        // When a stream closes, Data is null and a bare "service: " is kept; the log may therefore
        // end with such lines.
        process.ErrorDataReceived += (_, e) => Keep("service: " + e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Listed before the process is handed back, so it is ended even if the test fails right
        // after.
        services.Add(process.Id);
        return process;
    }

    /// <summary>
    /// Filled by the output handlers on their own threads, so it is only touched while holding its
    /// lock. It stays empty when the windows start the service.
    /// </summary>
    private readonly List<string> aloneLog = [];

    private void Keep(string line)
    {
        lock (aloneLog)
        {
            aloneLog.Add(line);
        }
    }

    /// <summary>
    /// Parsing throws on a file cut off in mid-write, and a file marked as corrupt anywhere below
    /// the folder counts as damage too. Called after the windows have ended, so nothing is being
    /// written meanwhile.
    /// </summary>
    private static void AssertSavedDataIntact(params string[] folders)
    {
        foreach (var folder in folders)
        {
            using var user = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "save", "save", "User.json")));
            Assert.Equal(JsonValueKind.Object, user.RootElement.ValueKind);
            Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*", SearchOption.AllDirectories));
        }
    }

    /// <summary>
    /// Looks every 200 ms. The condition is tested before the deadline, so one that already holds
    /// passes without any delay.
    /// </summary>
    private static async Task UntilAsync(Func<bool> condition, TimeSpan patience, string what)
    {
        var deadline = DateTime.UtcNow + patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "not reached in time: " + what);
            await Task.Delay(200);
        }
    }


    private string Shot(string name) => Path.Combine(shots, name + ".png");

    private RgbaImage Load(string name) => RgbaImage.DecodePng(File.ReadAllBytes(Shot(name)));

    /// <summary>
    /// The signal's result is dropped because a service may be gone by now, whether killed by the
    /// test or ended by its idle time. The services are told to stop before the folder that holds
    /// their logs is deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (var pid in services)
        {
            _ = Signals.Send(pid, Signals.Terminate);
        }
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

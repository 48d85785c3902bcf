/*
 * Drives a host and a guest window with scripts written up front, then judges them by their
 * printed output and exit codes. The guest's script needs the room code that the host prints, so
 * the host has to be in its room before the guest can start. Each side keeps one data folder for
 * both its first launch and its game. Start records the game windows, so that Dispose can end them
 * before it deletes those folders.
 */
using Xunit.Abstractions;
using static DoodleRelay.EndToEnd.OnlineScripts;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// Two real windows: the host sets up a relaxed private room with his own topics only, the guest
/// joins by the room name alone, and both wait and play with the same pace and topics.
/// Screenshots under e2e-screens/host-options/.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class HostOptionsWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private const string Topics = "Lobby/Panels/TopicOptionsPanel/Card";
    private const string Waiting = "Lobby/Panels/MatchingPanel/Card";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The GUID keeps runs apart; the screenshots lie outside this folder and so outlive Dispose.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-host-options-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "host-options");
    private readonly List<RunningGame> windows = [];

    [Fact]
    public async Task A_relaxed_room_with_the_hosts_own_topics_is_relaxed_with_those_topics_for_the_guest()
    {
        if (display.Display is null)
        {
            // Without a display the test fails under CI, but elsewhere it returns early and counts
            // as passed.
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(shots);
        foreach (var side in new[] { "host", "guest" })
        {
            using var first = GameProcess.StartScript(display.Display, Path.Combine(data, side), "first", ["wait 200", "quit"], "--Online:StartLocalService=false");
            Assert.Equal(0, (await first.WaitAsync(Patience)).ExitCode);
        }
        var port = LoopbackPort.Free();

        // Two topics are entered with Enter and the third is left in the field, yet the log line
        // checked at the end must count 3.
        var host = Start("host", [
            .. ToRoomSetting(), $"tap {Setting}/Row0/Num2", "wait 5", $"tap {Setting}/PaceRow/PaceRelaxed", "wait 10",
            $"tap {Setting}/Topics", "wait 30", $"until {Topics}/Ok 100",
            $"tap {Topics}/OwnTopics", "wait 5", "type grandma's bike", "key Enter", "type our dog Rex", "key Enter", "type the office printer", "wait 5",
            $"tap {Topics}/OnlyRow/OwnOnly", "wait 10", $"shot {Shot("host-1-topics")}",
            $"tap {Topics}/Ok", "wait 40", $"shot {Shot("host-2-setup")}",
            $"tap {Setting}/Make", $"until {Waiting}/Info/PrivateRoom 600", "wait 30", $"shot {Shot("host-3-waiting")}",
            $"until {Ok} 3600", "wait 60", $"shot {Shot("host-4-topic")}", "wait 30", "quit",
        ], port);
        // Throws if the host exits or 90 s pass before the line appears.
        var room = (await host.WaitForLineAsync(@"In room ([A-Z0-9]{5}) as player 1", Patience)).Groups[1].Value;
        var guest = Start("guest", [
            .. JoinRoom(room), $"until {Waiting}/Options 600", "wait 30", $"shot {Shot("guest-1-waiting")}",
            $"until {Ok} 3600", "wait 60", $"shot {Shot("guest-2-topic")}", "wait 30", "quit",
        ], port);

        // A window that overruns is killed, and both outputs are printed before any check, so a
        // failure shows both sides.
        var hostRun = await host.WaitAsync(Patience);
        var guestRun = await guest.WaitAsync(Patience);
        output.WriteLine($"--- host ---\n{hostRun.Output}\n--- guest ---\n{guestRun.Output}");
        Assert.Equal((0, 0), (hostRun.ExitCode, guestRun.ExitCode));
        Assert.DoesNotContain("fail:", hostRun.Output + guestRun.Output, StringComparison.Ordinal);
        // The guest's script sets no pace or topics, so its matching line shows that the room's
        // settings reached it.
        foreach (var side in new[] { hostRun.Output, guestRun.Output })
        {
            Assert.Matches(@"Game opens: Private, pace Relaxed \(topic 30 s, turns 90 s\), 3 own topics only", side);
        }
    }

    private RunningGame Start(string side, string[] lines, int port)
    {
        // The 20 s follows StartScript's own 30 s on the command line, and the later setting wins.
        var window = GameProcess.StartScript(display.Display!, Path.Combine(data, side), "game", lines, [.. Online(port), "--RoomService:IdleExitSeconds=20"]);
        windows.Add(window);
        return window;
    }

    private string Shot(string name) => Path.Combine(shots, name + ".png");

    public void Dispose()
    {
        foreach (var window in windows)
        {
            window.Dispose();
        }
        // The folder is missing when the test was skipped.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

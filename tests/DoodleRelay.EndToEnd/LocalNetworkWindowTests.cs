/*
 * Runs game windows in separate network namespaces to check that a room service on one machine can
 * be joined from another, and that it stays unseen when announcing is off. Each test has
 * PrepareAsync set up the network and the first launches, starts the host, reads the room's name
 * from the host's log and only then starts the second window, whose script needs that name. Exit
 * codes and logs decide the outcome; the screenshots are saved but not compared. Dispose ends the
 * windows before the network and removes the data folder last.
 */
using DoodleRelay.TestSupport;
using Xunit.Abstractions;
using static DoodleRelay.EndToEnd.OnlineScripts;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// Real windows on machines of one small network (network namespaces of this machine on a
/// bridge): a game with no service of its own finds the one another machine announces, joins its
/// private room by the name alone and plays the game to its result; with announcing off nothing is found and the game starts
/// its own. Screenshots under e2e-screens/local-network/.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LocalNetworkWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private const string Topics = "Lobby/Panels/TopicOptionsPanel/Card";
    private const string Waiting = "Lobby/Panels/MatchingPanel/Card";
    private const string Announced = "--Online:LocalNetwork=true";
    private const string NotAnnounced = "--Online:LocalNetwork=false";
    /// <summary>
    /// Bounds each wait on its own, not the whole test: the first launches, the room line and each
    /// window's exit may all take up to this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-local-network-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "local-network");
    /// <summary>
    /// Filled by Start, so that Dispose also ends windows a failed assertion left running.
    /// </summary>
    private readonly List<RunningGame> windows = [];
    private NetworkNamespaces? network;

    [Fact]
    public async Task A_relaxed_room_with_own_topics_on_one_machine_is_joined_by_name_from_another_and_played_with_the_same_pace_and_topics()
    {
        // Null means the test was skipped with its reason written, so returning here lets it pass.
        // The order of the names matches the machine numbers: "host" is machine 1.
        if (await PrepareAsync(["host", "guest"]) is not { } net)
        {
            return;
        }
        // The third topic is typed without Enter, yet the log must report 3 own topics, so leaving
        // the field by tapping OwnOnly has to keep it too. The script waits for OK before PlayOn,
        // which therefore begins by confirming the topic.
        var host = Start(net.Machine(1), "host", [
            .. ToRoomSetting(), $"tap {Setting}/Row0/Num2", "wait 5", $"tap {Setting}/PaceRow/PaceRelaxed", "wait 10",
            $"tap {Setting}/Topics", "wait 30", $"until {Topics}/Ok 100",
            $"tap {Topics}/OwnTopics", "wait 5", "type grandma's bike", "key Enter", "type our dog Rex", "key Enter", "type the office printer", "wait 5",
            $"tap {Topics}/OnlyRow/OwnOnly", "wait 10", $"shot {Shot("host-1-topics")}",
            $"tap {Topics}/Ok", "wait 40", $"shot {Shot("host-2-setup")}",
            $"tap {Setting}/Make", $"until {Waiting}/Info/PrivateRoom 600", "wait 30", $"shot {Shot("host-3-waiting")}",
            $"until {Ok} 3600", "wait 60", $"shot {Shot("host-4-topic")}", .. PlayOn("host", 900),
        ], Announced);
        // The host's script keeps running while this reads its log; the captured five characters
        // are what the guest types.
        var room = (await host.WaitForLineAsync(@"In room ([A-Z0-9]{5}) as player 1", Patience)).Groups[1].Value;
        // The guest draws at row 1300 and the host at 900, so the two pictures differ.
        var guest = Start(net.Machine(2), "guest", [
            .. JoinRoom(room), $"until {Waiting}/Options 600", "wait 30", $"shot {Shot("guest-1-waiting")}",
            $"until {Ok} 3600", "wait 60", $"shot {Shot("guest-2-topic")}", .. PlayOn("guest", 1300),
        ], Announced);

        // The waits run one after the other: the guest's patience starts only once the host has
        // exited.
        var (hostRun, guestRun) = (await host.WaitAsync(Patience), await guest.WaitAsync(Patience));
        output.WriteLine($"--- host ---\n{hostRun.Output}\n--- guest ---\n{guestRun.Output}");
        Assert.Equal((0, 0), (hostRun.ExitCode, guestRun.ExitCode));
        Assert.DoesNotContain("fail:", hostRun.Output + guestRun.Output, StringComparison.Ordinal);
        Assert.Contains("Started the room service", hostRun.Output, StringComparison.Ordinal);
        Assert.Contains($"Found the room service of {NetworkNamespaces.Address(1)}:5290 on the local network", guestRun.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Started the room service", guestRun.Output, StringComparison.Ordinal);
        // The guest never touched pace or topics in its set-up card, so the same line in its log
        // shows that the room brought them.
        foreach (var side in new[] { hostRun.Output, guestRun.Output })
        {
            Assert.Matches(@"Game opens: Private, pace Relaxed \(topic 30 s, turns 90 s\), 3 own topics only", side);
        }
    }

    [Fact]
    public async Task With_announcing_off_another_machine_finds_nothing_and_starts_its_own_service()
    {
        if (await PrepareAsync(["host", "other"]) is not { } net)
        {
            return;
        }
        // The room is kept open by "wait 900" while the other window looks for it. Nothing waits
        // for this host to exit; Dispose ends it.
        var host = Start(net.Machine(1), "host", [.. MakeRoom(2), $"until {Waiting}/Info/PrivateRoom 600", "wait 900", "quit"], NotAnnounced);
        var room = (await host.WaitForLineAsync(@"In room ([A-Z0-9]{5}) as player 1", Patience)).Groups[1].Value;
        // This side has the local network setting on, so the host's setting alone accounts for
        // nothing being found. The room is known only to the host's service, hence the dialog when
        // joining through its own.
        var other = Start(net.Machine(2), "other", [
            .. JoinRoom(room), "until DialogCanvas/SystemDialog/Base/Card 600", "wait 30", $"shot {Shot("other-no-room")}", "quit",
        ], Announced);

        var otherRun = await other.WaitAsync(Patience);
        output.WriteLine($"--- other ---\n{otherRun.Output}\n--- host ---\n{host.Output}");
        Assert.Equal(0, otherRun.ExitCode);
        Assert.Contains("No room service answered on the local network", otherRun.Output, StringComparison.Ordinal);
        Assert.Contains("Started the room service", otherRun.Output, StringComparison.Ordinal);
        Assert.Contains($"joining room {room} failed: NotExistsRoomName", otherRun.Output, StringComparison.Ordinal);
        // The host's service heard nothing of it: it stays on its own machine's loopback.
        Assert.DoesNotContain("Announcing", File.ReadAllText(Path.Combine(data, "host", "save", "roomservice.log")), StringComparison.Ordinal);
    }

    /// <summary>The rest of a game of two from the dealt topic: a line drawn, a guess, the result.</summary>
    private string[] PlayOn(string side, int row) => [
        .. EndTurn(), .. Draw($"400 {row}", $"840 {row}"), .. EndTurn(), .. Guess(side + " guessed"),
        $"until {ResultButtons} 3600", "wait 150", $"shot {Shot(side + "-5-result")}", "quit",
    ];

    /// <summary>The network and every player's first launch; null, with the reason written, when the test cannot run here.</summary>
    private async Task<NetworkNamespaces?> PrepareAsync(string[] sides)
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return null;
        }
        // Stored in the field before Problem is checked, so Dispose releases the network even when
        // the test is skipped.
        network = new NetworkNamespaces(sides.Length);
        if (network.Problem is { } problem)
        {
            output.WriteLine($"Skipped: {problem}");
            return null;
        }
        Directory.CreateDirectory(shots);
        // Each side gets its tutorial out of the way here, because the scripts expect the lobby at
        // once.
        await GameProcess.FirstLaunchesAsync(display.Display, Patience, sides.Select(s => Path.Combine(data, s)));
        return network;
    }

    /// <summary>
    /// Needs PrepareAsync to have run for the same side, since the script is written into that
    /// side's folder without creating it. Both machines can use port 5290 because each namespace
    /// has a loopback of its own.
    /// </summary>
    private RunningGame Start(string machine, string side, string[] lines, string localNetwork)
    {
        var folder = Path.Combine(data, side);
        var script = Path.Combine(folder, "game.txt");
        File.WriteAllLines(script, lines);
        var window = GameProcess.Start(display.Display!, [
            $"--E2E:Script={script}", $"--DataFolder={Path.Combine(folder, "save")}", "--Window:Width=540", "--Window:Height=960", "--Language=en",
            .. Online(5290), "--RoomService:IdleExitSeconds=20", localNetwork,
        ], machine);
        windows.Add(window);
        return window;
    }

    private string Shot(string name) => Path.Combine(shots, name + ".png");

    public void Dispose()
    {
        // The finally block releases the namespaces even if disposing a window throws.
        try
        {
            foreach (var window in windows)
            {
                window.Dispose();
            }
        }
        finally
        {
            // Whatever is left in them (the services the windows started) goes with the namespaces.
            network?.Dispose();
        }
        // Deleted only after the windows have ended, as they keep their saves here; a skipped test
        // may have made no folder.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

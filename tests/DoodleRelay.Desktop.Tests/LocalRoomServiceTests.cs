/*
 * Drives LocalRoomService as a game window does. Settings builds a configuration around one port,
 * Window makes an instance, EnsureRunning sets it looking, and once Settled completes the tests
 * examine Started, the log and the child processes. The port is what windows share: whoever uses
 * the same one finds the same service. Other tests start nothing and read the output of
 * ServiceArguments back through DesktopSettings and RoomServiceMode. Dispose kills the services
 * still alive, so a window must be made through Window to be cleaned up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DoodleRelay.Desktop.Platform;
using DoodleRelay.Server;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Tests;

/// <summary>
/// The room service one machine's windows share: started as a process of its own (this program
/// with --service, from the test's output folder) when nothing answers, and left alone otherwise.
/// </summary>
public sealed class LocalRoomServiceTests : IDisposable
{
    /// <summary>
    /// Limits each wait; WaitAsync throws a TimeoutException when it runs out, so a window that
    /// never settles fails its test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Shared by the windows of one test, so a check for no errors covers them together.
    /// </summary>
    private readonly RecordingLoggerProvider logs = new();
    private readonly ILoggerFactory loggers;
    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-local-service-" + Guid.NewGuid().ToString("N"));
    private readonly List<LocalRoomService> windows = [];

    /// <summary>
    /// The factory is built here because a field initialiser cannot refer to another instance
    /// field.
    /// </summary>
    public LocalRoomServiceTests() => loggers = LoggerFactory.Create(b => b.AddProvider(logs));

    /// <summary>
    /// Runs the program's DLL through the dotnet command, which therefore has to be on the path.
    /// </summary>
    private static ServiceCommand Program => new("dotnet", [Path.Combine(AppContext.BaseDirectory, "DoodleRelay.dll")]);

    [Fact]
    public async Task Starts_the_service_as_a_detached_process_when_loopback_is_silent_and_a_second_window_uses_it()
    {
        var settings = Settings(FreePort());

        var first = Window(settings);
        first.EnsureRunning();
        // EnsureRunning hands back no outcome; Started is worth reading only once Settled has
        // completed.
        await first.Settled.WaitAsync(Patience);

        var pid = Assert.Single(first.Started).Id;
        using var http = new HttpClient();
        Assert.Equal(RoomServiceHost.HealthText, await http.GetStringAsync(new Uri($"{settings["Online:RoomService"]}/../health")));
        // A process leads its own session when its session id equals its pid. Under /proc, fd/1
        // and fd/2 are links to the files behind standard output and standard error, and environ
        // holds the variables separated by NUL characters.
        if (OperatingSystem.IsLinux())
        {
            // Its own session, so no terminal's Ctrl+C or hang-up reaches it, and its output in the data folder.
            Assert.Equal(pid, SessionOf(pid));
            Assert.Equal(LocalRoomService.LogFile(data), File.ResolveLinkTarget($"/proc/{pid}/fd/1", false)?.FullName);
            Assert.Equal(LocalRoomService.LogFile(data), File.ResolveLinkTarget($"/proc/{pid}/fd/2", false)?.FullName);
            // The shared pool is deepened before the service rents anything from it.
            Assert.Contains("DOTNET_SYSTEM_BUFFERS_SHAREDARRAYPOOL_MAXARRAYSPERPARTITION=" + RoomServiceProcess.PoolArraysPerPartition,
                (await File.ReadAllTextAsync($"/proc/{pid}/environ")).Split('\0'));
        }

        // The first window has settled by now, so its service answers on the shared port and this
        // one has nothing to start.
        var second = Window(settings);
        second.EnsureRunning();
        await second.Settled.WaitAsync(Patience);
        Assert.Empty(second.Started);
        Assert.Empty(logs.Errors);
        var serviceLog = await File.ReadAllTextAsync(LocalRoomService.LogFile(data));
        Assert.Contains("serves http://127.0.0.1:", serviceLog, StringComparison.Ordinal);
        // The window's own program runs the workstation collector; its service runs the service's.
        Assert.Contains("(collector: server, concurrent, dynamic adaptation", serviceLog, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Two_windows_starting_one_at_the_same_moment_end_up_with_one_service()
    {
        var settings = Settings(FreePort());
        var (a, b) = (Window(settings), Window(settings));

        a.EnsureRunning();
        b.EnsureRunning();
        await Task.WhenAll(a.Settled, b.Settled).WaitAsync(Patience);

        // Holds one or two processes: a window that sees the other's service in time starts none
        // of its own.
        var started = a.Started.Concat(b.Started).ToList();
        Assert.NotEmpty(started);
        // A window may see the other's service answer while its own is still stepping back.
        var deadline = DateTime.UtcNow + Patience;
        while (started.Count(p => !p.HasExited) > 1 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }
        var alive = Assert.Single(started, p => !p.HasExited);
        // The exit code shows that the loser stepped back because the port was taken, and did not
        // fail for some other reason.
        Assert.All(started.Where(p => p != alive), p => Assert.Equal(RoomServiceProcess.PortTaken, p.ExitCode));
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public async Task Leaves_another_program_on_the_port_alone_and_says_so()
    {
        // Port 0 lets the system choose, and the listener stays open so that the port is really
        // occupied while the window looks.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var port = ((IPEndPoint)other.LocalEndpoint).Port;
        // Takes connections and never answers, as a program that is not ours might.
        var accepting = Task.Run(async () =>
        {
            var held = new List<TcpClient>();
            try
            {
                while (true)
                {
                    // Keeping each client in the list leaves its connection open and silent.
                    // Stopping the listener makes the pending accept throw, which ends the loop
                    // and releases them.
                    held.Add(await other.AcceptTcpClientAsync());
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                held.ForEach(c => c.Dispose());
            }
        });

        var window = Window(Settings(port));
        window.EnsureRunning();
        await window.Settled.WaitAsync(Patience);

        Assert.Empty(window.Started);
        Assert.True(logs.Contains("Something else listens", LogLevel.Warning));
        // Must come before the await below, as the accepting loop ends only when its listener
        // stops.
        other.Stop();
        await accepting;
    }

    [Fact]
    public async Task A_port_let_go_between_the_two_looks_is_not_taken_for_another_program()
    {
        using var brief = new TcpListener(IPAddress.Loopback, 0);
        brief.Start();
        var port = ((IPEndPoint)brief.LocalEndpoint).Port;
        // Takes the first look's connection and stops listening, as a service starting up may.
        var once = Task.Run(async () =>
        {
            using var first = await brief.AcceptTcpClientAsync();
            brief.Stop();
        });

        // The first look meets a listener and the second meets none, so the port counts as free
        // and the window goes on to start its own service there.
        var window = Window(Settings(port));
        window.EnsureRunning();
        await window.Settled.WaitAsync(Patience);
        await once;

        Assert.False(logs.Contains("Something else listens", LogLevel.Warning));
        Assert.Single(window.Started);
    }

    [Theory]
    [InlineData("http://127.0.0.1:{0}/room", "false")]
    [InlineData("http://192.0.2.1:{0}/room", "true")]
    public async Task Starts_nothing_when_told_not_to_or_when_the_service_is_elsewhere(string room, string start)
    {
        var port = FreePort();
        var settings = Settings(port, new() { ["Online:RoomService"] = string.Format(System.Globalization.CultureInfo.InvariantCulture, room, port), ["Online:ChatService"] = null, ["Online:StartLocalService"] = start });

        var window = Window(settings);
        window.EnsureRunning();
        await window.Settled.WaitAsync(Patience);

        Assert.Empty(window.Started);
        // Both cases are ordinary set-ups, so nothing may be logged at any level the recorder
        // receives.
        Assert.Empty(logs.Entries);
    }

    /// <summary>
    /// Without an idle setting the service gets DefaultIdleExitSeconds; with "15" it gets 15.
    /// </summary>
    [Theory]
    [InlineData(null, LocalRoomService.DefaultIdleExitSeconds)]
    [InlineData("15", 15)]
    public void The_service_gets_the_windows_settings_its_command_line_included(string? idle, int expectedIdle)
    {
        var port = FreePort();
        var settings = Settings(port, new() { ["Online:AppId"] = "from-the-command-line", [LocalRoomService.IdleExitKey] = idle, ["RoomService:TickRateHz"] = "30" });
        var window = Window(settings);

        var arguments = window.ServiceArguments(new IPEndPoint(IPAddress.Loopback, port));
        // The first two arguments choose the mode and the detaching; the rest are settings, which
        // is why the loading below skips two.
        Assert.Equal([RoomServiceMode.Switch, RoomServiceMode.DetachSwitch], arguments.Take(2));
        // Read as the service reads them: its own appsettings.json and environment under these.
        var options = RoomServiceMode.Options(DesktopSettings.Load(data, [.. arguments.Skip(2)], new Dictionary<string, string?>()).Configuration);

        // One app id was changed for this test and the other is the default from Settings, so both
        // kinds are shown to reach the service.
        Assert.Equal(("127.0.0.1", port, "from-the-command-line", "app-chat", "1"), (options.Address, options.Port, options.AppId, options.AppIdChat, options.AppVersion));
        Assert.Equal((expectedIdle, 30), (options.IdleExitSeconds, options.TickRateHz));
        Assert.Contains("--DataFolder=" + data, arguments);
        Assert.Empty(options.Problems());
    }

    /// <summary>
    /// A null here replaces the "false" that Settings puts in, which leaves the key unset: the
    /// window then announces its service and opens it on every address, as with "true". Only
    /// "false" keeps it on loopback.
    /// </summary>
    [Theory]
    [InlineData(null, "*", true)]
    [InlineData("true", "*", true)]
    [InlineData("false", "127.0.0.1", false)]
    public void The_service_a_window_starts_is_announced_and_reachable_from_the_network_unless_told_not_to(string? localNetwork, string address, bool announced)
    {
        var port = FreePort();
        var window = Window(Settings(port, new() { [LocalNetwork.Key] = localNetwork }));

        var arguments = window.ServiceArguments(new IPEndPoint(IPAddress.Loopback, port));
        var read = DesktopSettings.Load(data, [.. arguments.Skip(2)], new Dictionary<string, string?>()).Configuration;

        Assert.Equal(address, RoomServiceMode.Options(read).Address);
        // With a fallback of false, a true result needs a value in the loaded settings. The next
        // test loads them without the window's arguments and gets false, so the value comes from
        // the window.
        Assert.Equal(announced, LocalNetwork.IsOn(read[LocalNetwork.Key], fallback: false));
    }

    [Fact]
    public void A_service_started_by_hand_stays_on_loopback_and_unannounced()
    {
        // Only the room's address is given, with none of the network settings a window would add.
        var read = DesktopSettings.Load(data, [$"--Online:RoomService=http://127.0.0.1:{FreePort()}/room"], new Dictionary<string, string?>()).Configuration;

        Assert.Equal("127.0.0.1", RoomServiceMode.Options(read).Address);
        Assert.False(LocalNetwork.IsOn(read[LocalNetwork.Key], fallback: false));
    }

    /// <summary>
    /// Makes a window on the test's data folder and remembers it for Dispose. Nothing is started
    /// until EnsureRunning is called.
    /// </summary>
    private LocalRoomService Window(IConfiguration settings)
    {
        var window = new LocalRoomService(settings, data, loggers, Program);
        windows.Add(window);
        return window;
    }

    /// <summary>
    /// Settings for a window whose two services sit on one loopback port. Entries in changes
    /// replace the defaults or add to them, and a null value makes a key read as unset.
    /// </summary>
    private static IConfiguration Settings(int port, Dictionary<string, string?>? changes = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["Online:RoomService"] = $"http://127.0.0.1:{port}/room",
            ["Online:ChatService"] = $"http://127.0.0.1:{port}/chat",
            ["Online:AppId"] = "app-room",
            ["Online:AppIdChat"] = "app-chat",
            ["Online:AppVersion"] = "1",
            // Tests on one machine must not find each other's services.
            [LocalNetwork.Key] = "false",
        };
        foreach (var (key, value) in changes ?? [])
        {
            values[key] = value;
        }
        return new ConfigurationBuilder().AddInMemoryCollection(values).Build();
    }

    /// <summary>
    /// Reads the session id from the kernel's stat line. From "42 (a b) S 1 40 41" the cut after
    /// the last bracket leaves "S 1 40 41", whose item 3 is 41. The last bracket is used because
    /// the name may hold brackets too.
    /// </summary>
    private static int SessionOf(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // "pid (name) state ppid pgrp session ...": the name may hold spaces, so count from its end.
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Has the system pick a loopback port and lets it go on return, so that the service can bind
    /// it. It is known to be free only at that moment.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        foreach (var window in windows)
        {
            // Services are detached and outlive their window, so they are ended here, before the
            // folder that holds their log is deleted.
            foreach (var service in window.Started.Where(p => !p.HasExited))
            {
                service.Kill();
                service.WaitForExit(5000);
            }
            window.Dispose();
        }
        loggers.Dispose();
        logs.Dispose();
        // Tests that start no service may never have created the folder, and deleting a missing
        // one throws.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

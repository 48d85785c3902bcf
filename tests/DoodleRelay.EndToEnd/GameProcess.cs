using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace DoodleRelay.EndToEnd;

/// <summary>Starts the real program in a window on the test display and collects what it printed.</summary>
public sealed class GameProcess
{
    public static string ProgramPath
    {
        get
        {
            var folder = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "DesktopOutput").Value!;
            return Path.Combine(folder, "DoodleRelay.dll");
        }
    }

    /// <summary>Set to a published program (its executable) to run the window tests against it.</summary>
    public const string PublishedProgramVariable = "DOODLERELAY_E2E_PROGRAM";

    /// <summary>
    /// How the game is started: the built program through dotnet, or the published executable
    /// named by <see cref="PublishedProgramVariable"/>.
    /// </summary>
    public static IReadOnlyList<string> Command =>
        Environment.GetEnvironmentVariable(PublishedProgramVariable) is { Length: > 0 } published ? [published] : ["dotnet", ProgramPath];

    public const string LocalNetworkOff = "--Online:LocalNetwork=false";

    public required int ExitCode { get; init; }

    public required string Output { get; init; }

    /// <summary>
    /// Runs one script in a 540 x 960 English window over the given data folder, prints what the
    /// game said, and checks that it ended cleanly with no error logged.
    /// </summary>
    public static async Task<GameProcess> RunScriptAsync(string display, string dataFolder, string name, IEnumerable<string> lines, Xunit.Abstractions.ITestOutputHelper output, TimeSpan timeout, params string[] extraArguments)
    {
        ArgumentNullException.ThrowIfNull(output);
        Directory.CreateDirectory(dataFolder);
        var script = Path.Combine(dataFolder, name + ".txt");
        await File.WriteAllLinesAsync(script, lines);
        var run = await RunAsync(display, [
            $"--E2E:Script={script}",
            $"--DataFolder={Path.Combine(dataFolder, "save")}",
            "--Window:Width=540",
            "--Window:Height=960",
            "--Language=en",
            // A room service a window starts on the usual port goes soon after the test.
            "--RoomService:IdleExitSeconds=30",
            .. extraArguments,
        ], timeout);
        output.WriteLine($"--- {name} ---\n{run.Output}");
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("fail:", run.Output, StringComparison.Ordinal);
        return run;
    }

    /// <summary>Runs the game with the given arguments until it quits or the timeout passes.</summary>
    public static async Task<GameProcess> RunAsync(string display, IEnumerable<string> arguments, TimeSpan timeout)
    {
        using var game = Start(display, arguments);
        return await game.WaitAsync(timeout);
    }

    /// <summary>Starts one script in a 540 x 960 English window and leaves it running; see <see cref="RunScriptAsync"/>.</summary>
    public static RunningGame StartScript(string display, string dataFolder, string name, IEnumerable<string> lines, params string[] extraArguments)
    {
        Directory.CreateDirectory(dataFolder);
        var script = Path.Combine(dataFolder, name + ".txt");
        File.WriteAllLines(script, lines);
        return Start(display, [
            $"--E2E:Script={script}",
            $"--DataFolder={Path.Combine(dataFolder, "save")}",
            "--Window:Width=540",
            "--Window:Height=960",
            "--Language=en",
            // A room service a window starts on the usual port goes soon after the test.
            "--RoomService:IdleExitSeconds=30",
            .. extraArguments,
        ]);
    }

    /// <summary>
    /// The first launch of each data folder, at once and without a room service: it plays the
    /// tutorial, so that the players' later launches open the lobby. Each must end cleanly.
    /// </summary>
    public static async Task FirstLaunchesAsync(string display, TimeSpan patience, IEnumerable<string> dataFolders)
    {
        var first = dataFolders.Select(f => StartScript(display, f, "first", ["wait 200", "quit"], "--Online:StartLocalService=false")).ToList();
        foreach (var run in first)
        {
            using (run)
            {
                Assert.Equal(0, (await run.WaitAsync(patience)).ExitCode);
            }
        }
    }

    /// <summary>
    /// Starts the game. It neither announces its service on the local network nor looks there, so
    /// that tests on one machine never find each other's services; a test that wants it passes
    /// --Online:LocalNetwork=true (the later setting wins). <paramref name="networkNamespace"/> runs it in that network namespace.
    /// </summary>
    public static RunningGame Start(string display, IEnumerable<string> arguments, string? networkNamespace = null)
    {
        IEnumerable<string> command = networkNamespace is null ? Command : ["ip", "netns", "exec", networkNamespace, .. Command];
        var info = new ProcessStartInfo(command.First())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1).Append(LocalNetworkOff).Concat(arguments))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = display;
        // No sound card on test machines: OpenAL's null device keeps the audio path running.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        return new RunningGame(info);
    }
}

/// <summary>A game process started in the background, with what it has printed so far.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly StringBuilder output = new();
    private readonly Process process;

    public RunningGame(ProcessStartInfo info)
    {
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>The first printed line that matches, once the game has printed it.</summary>
    public async Task<System.Text.RegularExpressions.Match> WaitForLineAsync(string pattern, TimeSpan timeout)
    {
        var regex = new System.Text.RegularExpressions.Regex(pattern);
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (regex.Match(Output) is { Success: true } match)
            {
                return match;
            }
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The game never printed /{pattern}/; it printed:\n{Output}");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Waits for the game to quit, killing it after the timeout.</summary>
    public async Task<GameProcess> WaitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Append($"[killed after {timeout.TotalSeconds} s]");
        }
        // The asynchronous readers may still hold the last lines.
        process.WaitForExit();
        return new GameProcess { ExitCode = process.ExitCode, Output = Output };
    }

    /// <summary>Ends the game at once, as kill -9 does: no saving, no leaving, the connections cut.</summary>
    public void KillHard() => process.Kill(entireProcessTree: false);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }

    private void Append(string? line)
    {
        if (line != null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}

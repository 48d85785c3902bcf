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
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = display;
        // No sound card on test machines: OpenAL's null device keeps the audio path running.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (output) { output.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (output) { output.AppendLine(e.Data); } } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            lock (output)
            {
                output.AppendLine($"[killed after {timeout.TotalSeconds} s]");
            }
        }
        lock (output)
        {
            return new GameProcess { ExitCode = process.ExitCode, Output = output.ToString() };
        }
    }
}

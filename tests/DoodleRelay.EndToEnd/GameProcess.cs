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

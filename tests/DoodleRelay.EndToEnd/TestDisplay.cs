using System.Diagnostics;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// The X display the tests draw on: the session's own when one is set, otherwise a private Xvfb
/// started for the run. Under CI a missing display is a failure, not a skip.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    private readonly Process? xvfb;

    public TestDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var binary = FindOnPath("Xvfb");
        if (binary is null)
        {
            Problem = "no DISPLAY is set and Xvfb is not installed";
            return;
        }
        for (var n = 90 + (Environment.ProcessId % 50); n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }
            var info = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }
            var p = Process.Start(info)!;
            // Wait for the server's socket instead of sleeping blindly.
            for (var i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
            {
                Thread.Sleep(50);
            }
            if (!p.HasExited)
            {
                xvfb = p;
                Display = $":{n}";
                return;
            }
        }
        Problem = "Xvfb could not be started";
    }

    public string? Display { get; }

    public string? Problem { get; }

    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A program's path when it is installed (on PATH).</summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<TestDisplay>
{
    public const string Name = "Display";
}

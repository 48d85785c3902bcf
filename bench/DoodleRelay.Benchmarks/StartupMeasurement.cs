/*
 * Launches the desktop program repeatedly as a child process and times each launch until a marker
 * line appears on its standard output. A small script makes every child quit by itself, which
 * closes its output and ends the read loop. Times are gathered, sorted and printed as median,
 * minimum and maximum. Run returns 0 on success, 1 if no launch reported a frame, and 2 if there
 * is no display.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// Whole-process start-up: from launching the program to its log line for the first drawn frame,
/// over several runs in a real window (DISPLAY must be set). The built program runs through dotnet
/// unless a published executable is given.
/// </summary>
public static class StartupMeasurement
{
    public static int Run(int runs, string? published = null)
    {
        // The build folder is read from metadata stamped into this assembly; First throws if the
        // DesktopOutput entry is absent.
        var folder = typeof(StartupMeasurement).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopOutput").Value!;
        string[] command = published is null ? ["dotnet", Path.Combine(folder, "DoodleRelay.dll")] : [Path.GetFullPath(published)];
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.Error.WriteLine("Set DISPLAY (e.g. run Xvfb :99 and DISPLAY=:99) to measure start-up.");
            return 2;
        }
        // One data folder serves all the runs, so a later launch finds whatever an earlier one
        // left there.
        var data = Directory.CreateTempSubdirectory("doodle-startup-").FullName;
        var script = Path.Combine(data, "quit.txt");
        File.WriteAllText(script, "wait 2\nquit\n");
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in command.Skip(1).Concat([$"--E2E:Script={script}", $"--DataFolder={data}", "--Audio:Enabled=false", "--Online:StartLocalService=false"]))
            {
                info.ArgumentList.Add(a);
            }
            // Started before the process, so the figure includes process creation and runtime
            // loading.
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            double? firstFrame = null;
            // Reading goes on after the marker until the output closes; only the first match sets
            // the time.
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (firstFrame is null && line.Contains("First frame drawn", StringComparison.Ordinal))
                {
                    firstFrame = clock.Elapsed.TotalMilliseconds;
                }
            }
            p.WaitForExit();
            if (firstFrame is { } ms)
            {
                times.Add(ms);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "run {0}: first frame after {1:F0} ms", i + 1, ms));
            }
        }
        Directory.Delete(data, true);
        if (times.Count == 0)
        {
            Console.Error.WriteLine("The program never reported a first frame.");
            return 1;
        }
        times.Sort();
        // With an even count the median is the upper middle: four runs give times[2], the third
        // fastest.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "start-up to first frame: median {0:F0} ms, min {1:F0} ms, max {2:F0} ms over {3} runs", times[times.Count / 2], times[0], times[^1], times.Count));
        return 0;
    }
}

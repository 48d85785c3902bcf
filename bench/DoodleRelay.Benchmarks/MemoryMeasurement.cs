/*
 * Starts the game as a child process with a generated input script and samples its memory at fixed
 * points. Run makes one warm-up start to fill a template data folder, then gives each run a fresh
 * copy of it and a script from Script. RunGame follows the child's output: a memory line is
 * remembered, and a line announcing a pause triggers the reading, after which a file is created to
 * let the game go on. Print then sums up the samples by point.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// The game's resident memory where a player sees it: in the lobby and through a pass-and-play
/// game (drawing, guessing, result), over several runs in a real window (DISPLAY must be set).
/// At each point the script pauses while /proc/PID/smaps is read and sorted by owner; the game
/// logs its own side (GC heap, textures, fonts, audio) just before.
/// </summary>
public static partial class MemoryMeasurement
{
    // Canvas units of the 1242 x 2208 design.
    private const string Ok = "Game/Stage/Footer/Row/NormalButtons/OkButton";
    /// <summary>
    /// A complete script line, used as it stands, while Ok is a node path that has to go through
    /// Tap.
    /// </summary>
    private const string Yes = "click 851 1180";

    /// <summary>
    /// These are the keys the samples are filed under, so each name passed to Pause in Script must
    /// appear here or the lookup in Run throws. A name must not end in a digit, because RunGame
    /// strips trailing digits to get it back.
    /// </summary>
    private static readonly string[] Points = ["lobby", "drawing", "guessing", "result"];

    /// <summary>
    /// Returns 0 when every point has one sample per run, 1 when any is missing, and 2 when there
    /// is no display to open a window on.
    /// </summary>
    public static int Run(int runs, string language, string[] extra)
    {
        // The game's folder comes from metadata built into this assembly; First throws if the
        // DesktopOutput entry is absent.
        var folder = typeof(MemoryMeasurement).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopOutput").Value!;
        var program = Path.Combine(folder, "DoodleRelay.dll");
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.Error.WriteLine("Set DISPLAY (e.g. run Xvfb :99 and DISPLAY=:99) to measure memory.");
            return 2;
        }
        var work = Directory.CreateTempSubdirectory("doodle-memory-").FullName;
        try
        {
            // The first start shows the tutorial; later ones open in the lobby. Every run starts
            // from that state, so each sees the device game's first-time panel.
            var template = Path.Combine(work, "template");
            var warm = Path.Combine(work, "warm.txt");
            File.WriteAllText(warm, "wait 420\nquit\n");
            // This script never pauses, so there is no sample to take; the run only leaves its
            // data in the template folder.
            RunGame(program, warm, template, language, extra, _ => { });

            var samples = Points.ToDictionary(p => p, _ => new List<Sample>());
            for (var i = 0; i < runs; i++)
            {
                var script = Path.Combine(work, $"run{i}.txt");
                var data = Path.Combine(work, $"data{i}");
                CopyFolder(template, data);
                File.WriteAllLines(script, Script(work, i));
                var got = RunGame(program, script, data, language, extra, s => samples[s.Point].Add(s));
                Console.WriteLine($"run {i + 1}: " + string.Join(", ", got.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Point} {s.Rss:F0} MB"))));
            }
            Print(samples, runs);
            return samples.Values.All(s => s.Count == runs) ? 0 : 1;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static IEnumerable<string> Script(string work, int run)
    {
        // Two script lines: the first makes the game log its own figures, the second holds it
        // until the named file exists. The run number keeps the names apart, since all runs share
        // the work folder and a file left by an earlier run would end the pause at once.
        string Pause(string point) => $"memory {point}\nlive {Path.Combine(work, $"{point}{run}.go")}";
        string Tap(string node) => $"until {node} 600\nwait 10\ntap {node}";
        // Each pause after the lobby comes before the tap that leaves the screen, so the reading
        // includes what was just drawn or typed.
        return
        [
            "wait 240", Pause("lobby"),
            Tap("Lobby/Design/ModeCard"), "wait 30", Tap("Lobby/Panels/ModeSelectPanel/Card/Device"), "wait 10",
            Tap("Lobby/Panels/ModeSelectPanel/Card/Close"), "wait 20", Tap("Lobby/Design/Play"), "wait 30",
            Tap("Lobby/Panels/DeviceTutorial/Card/Ok"), "wait 160", Tap(Ok), "wait 30", Yes,
            "wait 360", "click 621 1200", "wait 5",
            "down 400 850", "move 840 850", "move 840 1300", "move 400 1300", "move 400 850", "up", "wait 5",
            Pause("drawing"), Tap(Ok), "wait 30", Yes,
            "wait 330", "type a box", "wait 5", Pause("guessing"), Tap(Ok), "wait 30", Yes,
            "wait 330", Tap(Ok), "wait 30", Yes,
            "wait 330", "type a door", "wait 5", Tap(Ok), "wait 30", Yes,
            "until Game/Stage/ResultPanel/Buttons 900", "wait 150", Pause("result"), "quit",
        ];
    }

    private static List<Sample> RunGame(string program, string script, string data, string language, string[] extra, Action<Sample> onSample)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Selects OpenAL Soft's null output, so no sound device is needed.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var a in new[] { program, $"--E2E:Script={script}", $"--DataFolder={data}", $"--Language={language}", "--Online:StartLocalService=false", "--Window:Width=540", "--Window:Height=960" }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Standard error is read and thrown away. Left unread, a full pipe could block the game
        // while this loop waits on standard output.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var got = new List<Sample>();
        // The latest memory line, held until the next pause takes it into its sample and then
        // cleared, so that it can't be credited to a later point.
        string? game = null;
        var clock = Stopwatch.StartNew();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (MemoryLine().Match(line) is { Success: true } m)
            {
                game = m.Groups[2].Value;
            }
            else if (LiveLine().Match(line) is { Success: true } live)
            {
                var go = live.Groups[1].Value;
                // The point's name is recovered from the file name: "drawing2.go" gives "drawing".
                var point = Path.GetFileNameWithoutExtension(go).TrimEnd("0123456789".ToCharArray());
                // Let the frame that logged settle before reading.
                Thread.Sleep(1000);
                var sample = Smaps.Read(p.Id, point, game ?? "");
                got.Add(sample);
                onSample(sample);
                // Must come after the reading, because creating this file is what ends the pause.
                File.WriteAllText(go, "");
                game = null;
            }
            else if (line.Contains("fail:", StringComparison.Ordinal) || line.Contains("Input script stopped", StringComparison.Ordinal))
            {
                Console.WriteLine("  game: " + line);
            }
            if (Environment.GetEnvironmentVariable("MEMORY_VERBOSE") is "1")
            {
                Console.WriteLine("  | " + line);
            }
            if (clock.Elapsed > TimeSpan.FromMinutes(3))
            {
                p.Kill();
                Console.Error.WriteLine("The game did not finish its script within 3 minutes.");
            }
        }
        p.WaitForExit();
        return got;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so the destination has to be a new folder.
            File.Copy(file, target);
        }
    }

    private static void Print(Dictionary<string, List<Sample>> samples, int runs)
    {
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory in MB, min / median / max of {runs} runs"));
        var columns = Smaps.Owners;
        Console.WriteLine($"{"point",-10} {"RSS",-17} " + string.Join(" ", columns.Select(c => $"{c,-17}")));
        foreach (var (point, list) in samples)
        {
            // Stat indexes into its values and would throw on an empty list, so a point without
            // samples gets no row.
            if (list.Count == 0)
            {
                continue;
            }
            var cells = new List<string> { Stat(list.Select(s => s.Rss)) };
            // An owner missing from a sample counts as 0, so each column still covers all samples
            // of the point.
            cells.AddRange(columns.Select(c => Stat(list.Select(s => s.ByOwner.GetValueOrDefault(c)))));
            Console.WriteLine($"{point,-10} " + string.Join(" ", cells.Select(c => $"{c,-17}")));
        }
        Console.WriteLine();
        foreach (var (point, list) in samples)
        {
            foreach (var s in list)
            {
                Console.WriteLine($"{point}: {s.Game}");
            }
        }
    }

    /// <summary>
    /// Gives min/median/max and needs at least one value. With an even count the median is the
    /// upper of the middle two: 10, 20, 30, 40 gives 10/30/40.
    /// </summary>
    private static string Stat(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{v[0]:F0}/{v[v.Length / 2]:F0}/{v[^1]:F0}");
    }

    /// <summary>
    /// Group 1 is the point and group 2 the game's figures; RunGame uses only the second.
    /// </summary>
    [GeneratedRegex(@"Memory (\w+): (.*)$")]
    private static partial Regex MemoryLine();

    /// <summary>
    /// Group 1 is the path of the file the game waits for, which RunGame both parses and creates.
    /// </summary>
    [GeneratedRegex(@"Live input until (.*) exists$")]
    private static partial Regex LiveLine();
}

using AudioGen;

// Synthesises every sound the game ships with. Usage: AudioGen [outDir]
// With no argument the clips go to assets/audio under the repository root.

if (args.Length > 1 || args is ["-h" or "--help"])
{
    Console.WriteLine("usage: dotnet run --project tools/AudioGen -- [outDir]   (default: <repo>/assets/audio)");
    return args.Length > 1 ? 2 : 0;
}

string outDir;
if (args.Length == 1)
{
    outDir = Path.GetFullPath(args[0]);
}
else
{
    var root = FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
    if (root is null)
    {
        Console.Error.WriteLine("could not find the repository root (a folder holding assets/ or .git); pass an output folder");
        return 2;
    }
    outDir = Path.Combine(root, "assets", "audio");
}
Directory.CreateDirectory(outDir);
Console.WriteLine($"writing {Catalog.All.Count} clips to {outDir}");

var rendered = new Dictionary<string, byte[]>();
foreach (var clip in Catalog.All)
{
    rendered[clip.Name] = clip.Render();
    File.WriteAllBytes(Path.Combine(outDir, clip.FileName), rendered[clip.Name]);
}

var failures = new List<string>();

// Rendering again in the opposite order catches any state leaking between clips,
// which would make the committed files change from one run to the next.
foreach (var clip in Catalog.All.Reverse())
{
    if (!clip.Render().AsSpan().SequenceEqual(rendered[clip.Name]))
    {
        failures.Add($"{clip.Name}: second render differs from the first (not deterministic)");
    }
}

foreach (var clip in Catalog.All)
{
    var report = Checks.Verify(clip, File.ReadAllBytes(Path.Combine(outDir, clip.FileName)));
    Console.WriteLine(report.Line);
    failures.AddRange(report.Failures.Select(f => $"{clip.Name}: {f}"));
}

if (failures.Count > 0)
{
    foreach (var f in failures) Console.Error.WriteLine("  FAILED " + f);
    return 1;
}
Console.WriteLine("all clips passed");
return 0;

static string? FindRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
    {
        string p = dir.FullName;
        if (Directory.Exists(Path.Combine(p, "assets")) || Directory.Exists(Path.Combine(p, ".git")) || File.Exists(Path.Combine(p, ".git")))
            return p;
    }
    return null;
}

/*
 * Starts the published build as a separate process with a reduced environment, lets a short script
 * quit it, and judges it by its exit code and printed text. The path comes from an environment
 * variable; without it or a display the test is skipped, or fails under CI. The files that must
 * ship beside the program are checked before it is started.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// The program a player downloads: the self-contained build that tools/publish.sh makes, started
/// from its own folder to its first frame. CI builds it and names it in DOODLERELAY_PUBLISHED.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PublishedProgramTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    public const string Variable = "DOODLERELAY_PUBLISHED";

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-published-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task The_published_program_starts_from_its_folder_to_its_first_frame_and_quits_cleanly()
    {
        var program = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(program) || display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"Under CI the published build must be tested: set {Variable} (.ci/run does) and a display ({display.Problem})");
            output.WriteLine($"Skipped: {Variable} names no published program");
            return;
        }
        // The full path is taken first, so a bare file name still yields a folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(program))!;
        Assert.True(File.Exists(Path.Combine(folder, "THIRD-PARTY-NOTICES.txt")), "the licences ship with it");
        Assert.True(File.Exists(Path.Combine(folder, "assets", "fonts", "NotoSans-Regular.ttf")), "the assets ship with it");
        Directory.CreateDirectory(data);
        var script = Path.Combine(data, "quit.txt");
        await File.WriteAllLinesAsync(script, ["wait 5", "quit"]);

        // Started from elsewhere, with no SDK on the path: it must need nothing but its folder.
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = data };
        // With the local service off, the run covers the game alone.
        foreach (var a in new[] { $"--E2E:Script={script}", $"--DataFolder={data}", "--Online:StartLocalService=false" })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = display.Display;
        // Selects OpenAL's null output, so no sound device is needed.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        info.Environment["PATH"] = "/usr/bin:/bin";
        // The child inherits this process's environment, and DOTNET_ROOT could lead it to an
        // installed runtime.
        info.Environment.Remove("DOTNET_ROOT");
        using var p = Process.Start(info)!;
        // Both streams are read while the program runs; a full pipe would block it and it would
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // After 60 seconds this throws and the test fails instead of hanging.
        await p.WaitForExitAsync(cts.Token);
        var text = await stdout + await stderr;
        output.WriteLine(text);

        Assert.Equal(0, p.ExitCode);
        Assert.Contains("First frame drawn", text, StringComparison.Ordinal);
        Assert.DoesNotContain("fail:", text, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // A skipped test never created the folder.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

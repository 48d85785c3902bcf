/*
 * Runs the real install.sh and uninstall.sh through sh against a made-up game folder and reads
 * back the files they leave. Game builds that folder from copies of the scripts, Run starts one
 * script and returns its exit code and text, and Scripts finds where they are kept. Uninstall is
 * run on the same data folder install has just filled, so the order of the two matters. The tests
 * do their work on Linux alone, and Dispose removes the temporary root that holds both game and
 * data.
 */
using System.Diagnostics;

namespace DoodleRelay.Desktop.Tests;

/// <summary>The Linux package's menu entry: what install.sh writes into the XDG folders and uninstall.sh takes away.</summary>
public sealed class InstallScriptTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("doodle-install-").FullName;

    /// <summary>
    /// Climbs from the test's output folder until a parent holds tools/publish/linux, so the depth
    /// of the build folder does not matter. Past the drive's root Parent is null and the search
    /// ends in an exception.
    /// </summary>
    private static string Scripts
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tools", "publish", "linux");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
            throw new DirectoryNotFoundException("tools/publish/linux not found above the test folder");
        }
    }

    private (int Code, string Output) Run(string script, string game, string data)
    {
        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList hands the path over as one argument with no shell quoting, so spaces,
        // quotes or $HOME in a folder's name reach the script unchanged.
        info.ArgumentList.Add(Path.Combine(game, script));
        // Sends the menu files to the test's own folder; without this the script would write into
        // the user's real menu.
        info.Environment["XDG_DATA_HOME"] = data;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>An unpacked game folder: a program, two icon sizes and the scripts.</summary>
    private string Game(string name)
    {
        var game = Path.Combine(root, name);
        foreach (var size in new[] { "16x16", "256x256" })
        {
            var icons = Path.Combine(game, "icons", "hicolor", size, "apps");
            Directory.CreateDirectory(icons);
            // The icon's content is its size, which lets a test tell which icon ended up in which
            // folder.
            File.WriteAllText(Path.Combine(icons, "doodle-relay.png"), size);
        }
        File.WriteAllText(Path.Combine(game, "DoodleRelay"), "#!/bin/sh\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path.Combine(game, "DoodleRelay"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        foreach (var script in new[] { "install.sh", "uninstall.sh" })
        {
            File.Copy(Path.Combine(Scripts, script), Path.Combine(game, script));
        }
        return game;
    }

    /// <summary>
    /// {0} stands for the temporary root. The second case puts a double quote, a dollar sign, a
    /// backtick and a backslash in the folder's name; each must come out with a backslash before it
    /// inside the quoted Exec value.
    /// </summary>
    [Theory]
    [InlineData("game", "\"{0}/game/DoodleRelay\"")]
    [InlineData("My \"Games\" $HOME `x` \\ folder", "\"{0}/My \\\"Games\\\" \\$HOME \\`x\\` \\\\ folder/DoodleRelay\"")]
    public void Install_puts_the_entry_and_icons_in_the_menu_and_uninstall_takes_them_away(string folder, string exec)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var game = Game(folder);
        var data = Path.Combine(root, "data");

        var (code, output) = Run("install.sh", game, data);

        Assert.True(code == 0, output);
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "doodle-relay.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Exec=" + string.Format(System.Globalization.CultureInfo.InvariantCulture, exec, root), entry);
        Assert.Contains("Icon=doodle-relay", entry);
        Assert.Equal("256x256", File.ReadAllText(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "doodle-relay.png")));

        (code, output) = Run("uninstall.sh", game, data);

        Assert.True(code == 0, output);
        Assert.False(File.Exists(Path.Combine(data, "applications", "doodle-relay.desktop")));
        // GetFiles throws when its folder is missing, so this also needs uninstall to leave the
        // icons folder itself standing.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "icons"), "doodle-relay.png", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(game, "DoodleRelay")), "the game itself stays");
    }

    [Fact]
    public void Install_refuses_a_folder_without_the_program()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var game = Game("broken");
        // Icons and scripts stay, so the refusal can only be due to the missing program.
        File.Delete(Path.Combine(game, "DoodleRelay"));

        var (code, output) = Run("install.sh", game, Path.Combine(root, "data"));

        Assert.NotEqual(0, code);
        Assert.Contains("No DoodleRelay program", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(root, "data", "applications")));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}

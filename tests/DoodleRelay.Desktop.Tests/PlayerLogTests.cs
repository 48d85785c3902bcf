/*
 * Writes through PlayerLog into a temporary data folder and reads the resulting files back. In the
 * first two tests the provider lives in a using block and the files are opened only after it, when
 * it has been disposed and its lines are written. The last test checks the other outcome of
 * Create: no provider, and a problem in words.
 */
using DoodleRelay.Desktop.Platform;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Tests;

/// <summary>The log file a player sends with a bug: where it goes, how big it grows, what it leaves out.</summary>
public sealed class PlayerLogTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("doodle-log-").FullName;

    /// <summary>
    /// GetFiles throws if the log folder is missing, so this is for use after a provider has been
    /// created.
    /// </summary>
    private string[] Files() => Directory.GetFiles(PlayerLog.FolderOf(data), "*.log");

    [Fact]
    public void Lines_go_to_the_data_folders_logs_with_the_home_folder_written_as_a_tilde()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        using (var provider = PlayerLog.Create(data, LogLevel.Information, out var problem))
        {
            Assert.Null(problem);
            var log = provider!.CreateLogger("Share");
            log.LogInformation("Picture saved to {Path}", Path.Combine(home, "Pictures", "Doodle Relay", "a.png"));
            log.LogDebug("below the level");
        }

        var text = File.ReadAllText(Assert.Single(Files()));
        Assert.Contains("INFO Share: Picture saved to ~/Pictures/Doodle Relay/a.png", text, StringComparison.Ordinal);
        Assert.DoesNotContain(home + Path.DirectorySeparatorChar, text, StringComparison.Ordinal);
        Assert.DoesNotContain("below the level", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_files_roll_at_their_size_and_only_the_newest_few_are_kept()
    {
        // 400 lines of at least 62 characters make over 24,800 bytes, while three files of 4,000
        // hold 12,000. The log therefore has to roll and to drop its oldest files.
        using (var provider = PlayerLog.Create(data, LogLevel.Information, out _, fileBytes: 4_000, files: 3))
        {
            var log = provider!.CreateLogger("Game");
            for (var i = 0; i < 400; i++)
            {
                log.LogInformation("Line {Number} of a long session, padded to take some room in the file", i);
            }
        }

        var files = Files();
        Assert.Equal(3, files.Length);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 4_000));
        // The last line written must be among those kept, which shows that the oldest files go
        // first.
        Assert.Contains(files, f => File.ReadAllText(f).Contains("Line 399 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_said_and_the_game_logs_to_the_console_only()
    {
        var blocked = Path.Combine(data, "file");
        // A plain file at the path given as the data folder, so no log folder can be made beneath
        // it.
        File.WriteAllText(blocked, "");

        var provider = PlayerLog.Create(blocked, LogLevel.Information, out var problem);

        Assert.Null(provider);
        Assert.Contains("cannot be made", problem, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(data, recursive: true);
}

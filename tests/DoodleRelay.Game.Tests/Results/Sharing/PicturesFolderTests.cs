/*
 * Checks how PicturesFolder.Find picks the Pictures folder from the desktop's user-dirs file, the
 * environment and the account's home, and how ShareFolders places the album in it. Apart from the
 * last test's system lookup, the environment is a dictionary passed in as a function, so the
 * machine's own variables play no part. Files are written under a temporary root, and the
 * recording logger shows whether a lookup warned.
 */
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Tests.Results.Sharing;

/// <summary>Finding the Pictures folder the way the desktop names it, over a home of the test's own.</summary>
public sealed class PicturesFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one has a root of its own and cases
    /// cannot see each other's files.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("pictures-folder-").FullName;
    private readonly RecordingLoggerProvider logs = new();

    public void Dispose()
    {
        Directory.Delete(root, recursive: true);
        logs.Dispose();
    }

    /// <summary>
    /// Only a path: the folder exists once a test writes a file below it. Find must name a Pictures
    /// folder even where none has been created.
    /// </summary>
    private string Home => Path.Combine(root, "home");

    public enum HomeIs
    {
        Set,
        /// <summary>
        /// HOME is missing, but the account's home is passed to Find as its second argument.
        /// </summary>
        UnsetWithAccount,
        /// <summary>
        /// Neither source gives a home, so only an absolute path in the file can still produce a
        /// folder.
        /// </summary>
        UnsetAlone,
    }

    // {home} and {root} stand for the test's folders; a custom config folder lies outside the home.
    [Theory]
    [InlineData(null, HomeIs.Set, false, "{home}/Pictures", false)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", HomeIs.Set, false, "{home}/Bilder", false)]
    [InlineData("XDG_PICTURES_DIR=\"/srv/shared pics/\"", HomeIs.Set, false, "/srv/shared pics", false)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Best\\\" \\$Pics\"", HomeIs.Set, false, "{home}/My \"Best\" $Pics", false)]
    [InlineData("XDG_PICTURES_DIR=$HOME/Fotos # ours", HomeIs.Set, false, "{home}/Fotos", false)]
    [InlineData("XDG_PICTURES_DIR=\"${HOME}/Imagens\"", HomeIs.Set, false, "{home}/Imagens", false)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", HomeIs.Set, false, "{home}", false)]
    [InlineData("XDG_PICTURES_DIR=\"Pictures2\"", HomeIs.Set, false, "{home}/Pictures", true)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/commented\"\nXDG_MUSIC_DIR=\"$HOME/Music\"\nXDG_PICTURES_DIRS=\"$HOME/other key\"", HomeIs.Set, false, "{home}/Pictures", false)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/first\"\n  XDG_PICTURES_DIR = \"$HOME/second\"", HomeIs.Set, false, "{home}/second", false)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Kuvat\"", HomeIs.Set, true, "{home}/Kuvat", false)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Obrazy\"", HomeIs.UnsetWithAccount, false, "{home}/Obrazy", false)]
    [InlineData(null, HomeIs.UnsetWithAccount, false, "{home}/Pictures", false)]
    [InlineData(null, HomeIs.UnsetAlone, false, null, false)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Zdjecia\"", HomeIs.UnsetAlone, true, null, true)]
    [InlineData("XDG_PICTURES_DIR=\"/mnt/photos\"", HomeIs.UnsetAlone, true, "/mnt/photos", false)]
    public void The_folder_comes_from_user_dirs_then_the_home(string? userDirs, HomeIs home, bool customConfig, string? expected, bool warns)
    {
        var config = customConfig ? Path.Combine(root, "config") : Path.Combine(Home, ".config");
        // With null no file is written at all, which is a different case from a file without the
        // key.
        if (userDirs is not null)
        {
            Directory.CreateDirectory(config);
            // The comment line above the entry makes Find search the lines instead of reading just
            // the first.
            File.WriteAllText(Path.Combine(config, PicturesFolder.UserDirsFile), "# written by the desktop\n" + userDirs + "\n");
        }
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home == HomeIs.Set ? Home : null,
            ["XDG_CONFIG_HOME"] = customConfig ? config : null,
        };

        // For UnsetWithAccount, HOME reads as null and "$HOME/Obrazy" has to expand from the
        // account's home. For UnsetAlone the same kind of entry cannot expand, and the result is
        // null with a warning.
        var found = PicturesFolder.Find(k => environment.GetValueOrDefault(k), home == HomeIs.UnsetWithAccount ? Home : null, logs.CreateLogger("Share"));

        // Attribute arguments must be constants, so the expected path carries placeholders that
        // are filled in with this run's folders.
        Assert.Equal(expected?.Replace("{home}", Home, StringComparison.Ordinal).Replace("{root}", root, StringComparison.Ordinal), found);
        // A warning is expected for an entry that is present but unusable: a relative path, or
        // $HOME with no home known. A missing file or key falls back silently.
        Assert.Equal(warns, logs.Contains(PicturesFolder.Key, LogLevel.Warning));
    }

    [Fact]
    public void A_relative_config_home_is_ignored_for_the_one_in_the_home()
    {
        Directory.CreateDirectory(Path.Combine(Home, ".config"));
        File.WriteAllText(Path.Combine(Home, ".config", PicturesFolder.UserDirsFile), "XDG_PICTURES_DIR=\"$HOME/Billeder\"\n");
        // The XDG rules accept only absolute paths here, so the relative value must give way to
        // .config in the home.
        var environment = new Dictionary<string, string?> { ["HOME"] = Home, ["XDG_CONFIG_HOME"] = "relative/config" };

        Assert.Equal(Path.Combine(Home, "Billeder"), PicturesFolder.Find(k => environment.GetValueOrDefault(k), null, logs.CreateLogger("Share")));
    }

    [Fact]
    public void The_setting_names_the_folder_and_without_it_the_album_never_lands_in_the_data_folder()
    {
        var data = Path.Combine(root, "data");

        Assert.Equal(Path.Combine(root, "chosen", ShareFolders.AlbumName), ShareFolders.FromSystem(data, Path.Combine(root, "chosen")).Album);
        // This machine's own lookup: its home has a Pictures folder to name, created or not.
        var album = ShareFolders.FromSystem(data).Album;
        Assert.Equal(ShareFolders.AlbumName, Path.GetFileName(album));
        // The second argument is the failure message, which shows the path that was found.
        Assert.False(album.StartsWith(data, StringComparison.Ordinal), album);
    }
}

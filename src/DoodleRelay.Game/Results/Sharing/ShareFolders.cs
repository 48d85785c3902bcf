using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace DoodleRelay.Game.Results.Sharing;

/// <summary>Where a shared picture goes on the desktop: a cache file and a lasting copy in the album.</summary>
public sealed record ShareFolders(string Cache, string Album)
{
    public const string AlbumName = "Doodle Relay";

    /// <summary>The cache inside the data folder (system temp without one); the album inside Pictures (the data folder without one).</summary>
    public static ShareFolders Resolve(string? dataFolder, string? picturesFolder)
    {
        var cache = string.IsNullOrEmpty(dataFolder) ? Path.GetTempPath() : Path.Combine(dataFolder, "cache");
        var albumBase = !string.IsNullOrEmpty(picturesFolder) ? picturesFolder
            : !string.IsNullOrEmpty(dataFolder) ? dataFolder
            : Path.GetTempPath();
        return new ShareFolders(cache, Path.Combine(albumBase, AlbumName));
    }

    /// <summary>The folders with the Pictures folder the setting names, else the desktop's own.</summary>
    public static ShareFolders FromSystem(string? dataFolder, string? picturesFolder = null, ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        var pictures = string.IsNullOrWhiteSpace(picturesFolder) ? PicturesFolder.OfSystem(log) : picturesFolder;
        var folders = Resolve(dataFolder, pictures);
        if (pictures is null)
        {
            log.LogWarning("No Pictures folder can be found (no home folder); shared pictures go to {Album}", folders.Album);
        }
        return folders;
    }
}

/*
 * Shares or saves a picture through files on disk. ShareImage and ShareFile write a temporary file
 * to the cache, let ShareAny put the texts on the clipboard, copy the file into the album and open
 * that copy, then delete the temporary one. SaveImage writes straight to the album and reports
 * through its callback alone. File errors are logged and turned into a result, while other
 * exceptions reach the caller. Platform services come from the current GameLoop; without one,
 * clipboard, viewer and log are skipped.
 */
using System.Globalization;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Records;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace DoodleRelay.Game.Results.Sharing;

/// <summary>The desktop share sheet: the picture on disk, a copy in the album, the text on the clipboard.</summary>
public static class Share
{
    /// <summary>
    /// Largest unit first, so names sort by time, and with dashes because Windows allows no colon
    /// in a file name: 14:05:09 ends as 14-05-09.
    /// </summary>
    public const string TimeFormat = "yyyy-MM-dd-HH-mm-ss";
    public const float ConfirmSeconds = 2f;

    /// <summary>
    /// The invariant culture keeps the Gregorian year in the name even where the player's culture
    /// uses another calendar.
    /// </summary>
    public static string TempFileName(DateTime local) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}.{2}", "share_tmp_", local.ToString(TimeFormat, CultureInfo.InvariantCulture), "png");

    public static string SaveFileName(DateTime local) => local.ToString(TimeFormat, CultureInfo.InvariantCulture) + ".png";

    /// <summary>The cache in the data folder and the album in Pictures, or in the folder the "Share:PicturesFolder" setting names.</summary>
    public static ShareFolders DefaultFolders => ShareFolders.FromSystem(GameLoop.Current?.Platform.DataFolder, GameLoop.Current?.Platform.Settings.Get("Share:PicturesFolder"), Log);

    /// <summary>
    /// Looked up on each use, so it follows the current loop and falls back to a logger that writes
    /// nothing when there is none.
    /// </summary>
    private static ILogger Log => GameLoop.Current?.CreateLogger(nameof(Share)) ?? NullLogger.Instance;

    public static bool ShareImage(RgbaImage image, string subject, string title, string text) =>
        ShareImage(image, subject, title, text, DefaultFolders);

    /// <summary>
    /// False means a file error, already logged and passed to confirm; the caller need not report
    /// it again.
    /// </summary>
    public static bool ShareImage(RgbaImage image, string subject, string title, string text, ShareFolders folders)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(folders);
        string path;
        try
        {
            path = Path.Combine(folders.Cache, TempFileName(DateUtility.NowLocal));
            AtomicFile.WriteAllBytes(path, image.EncodePng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leaves before the block that cleans up, as there is no finished cache file to share;
            // the folder tells the log which stage failed.
            return fail(e, folders.Cache);
        }
        try
        {
            return ShareAny(subject, title, text, path, folders);
        }
        finally
        {
            // The album holds the lasting copy, and the opener was given that one: the cache file has done its work.
            removeCached(path);
        }
    }

    /// <summary>A picture already encoded (an animation): through the cache into the album, like <see cref="ShareImage(RgbaImage, string, string, string, ShareFolders)"/>.</summary>
    public static bool ShareFile(byte[] content, string extension, string subject, string title, string text, ShareFolders folders)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(folders);
        string path;
        try
        {
            // Only the ending differs from a still picture's name: "gif" turns share_tmp_....png
            // into share_tmp_....gif. ShareAny reuses the name, so the album copy carries the same
            // ending.
            path = Path.Combine(folders.Cache, Path.ChangeExtension(TempFileName(DateUtility.NowLocal), extension));
            AtomicFile.WriteAllBytes(path, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return fail(e, folders.Cache);
        }
        // The finally part removes the cache file whether ShareAny succeeds, returns false or
        // throws.
        try
        {
            return ShareAny(subject, title, text, path, folders);
        }
        finally
        {
            removeCached(path);
        }
    }

    /// <summary>
    /// Runs inside a finally, so a file error is only logged here: thrown on, it would replace the
    /// result of a share that may have worked.
    /// </summary>
    private static void removeCached(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("The cached picture {Path} could not be removed: {Message}", path, e.Message);
        }
    }

    public static bool ShareAny(string subject, string title, string text, string dataPath) =>
        ShareAny(subject, title, text, dataPath, DefaultFolders);

    /// <summary>
    /// Shares a file that already exists and leaves it in place; deleting it is up to the caller.
    /// The texts reach the clipboard before any file work, so they stay there even when the copy
    /// fails.
    /// </summary>
    public static bool ShareAny(string subject, string title, string text, string dataPath, ShareFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var platform = GameLoop.Current?.Platform;
        // Empty texts are dropped so that they leave no blank lines: "A", "" and "C" give two
        // lines. With all three empty the clipboard keeps what it had.
        var parts = new[] { subject, title, text }.Where(p => !string.IsNullOrEmpty(p)).ToArray();
        if (parts.Length > 0)
        {
            platform?.Clipboard.SetText(string.Join("\n", parts));
        }
        // Without a file this is a share of text only: it counts as done, and no confirmation is
        // shown.
        if (string.IsNullOrEmpty(dataPath))
        {
            return true;
        }
        try
        {
            var copy = Path.Combine(folders.Album, Path.GetFileName(dataPath));
            AtomicFile.WriteAllBytes(copy, File.ReadAllBytes(dataPath));
            // Showing the picture can be turned off where no viewer should pop up.
            if (!string.Equals(platform?.Settings.Get("Share:OpenAfterShare"), "false", StringComparison.OrdinalIgnoreCase))
            {
                // Opens the album copy, since the cache file is deleted soon after. Only the
                // setting "false", in any letter case, prevents this; an unset one lets the viewer
                // open.
                platform?.UrlOpener.Open(copy);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing or unreadable dataPath ends here as well as an album that cannot be
            // written.
            return fail(e, folders.Album);
        }
        confirm(MasterManager.Instance?.GetTextFormat("share_done_format", folders.Album));
        return true;
    }

    /// <summary>A panel's picture through the screen's share canvas, or "share_failed" when the screen has none.</summary>
    internal static void SharePanel(ShareCanvas? canvas, Node panel, GameNote note)
    {
        if (canvas is null)
        {
            missingCanvas(panel);
            return;
        }
        canvas.ShareScreenshot(panel, note);
    }

    internal static void SharePicture(ShareCanvas? canvas, RgbaImage texture, GameNote note)
    {
        if (canvas is null)
        {
            // There is only a picture here and no panel to name, so the log falls back to "The
            // panel".
            missingCanvas(null);
            return;
        }
        canvas.ShareTexture(texture, note);
    }

    private static void missingCanvas(Node? panel)
    {
        Log.LogError("{Panel} has no share canvas: nothing can be shared from it", panel?.Name ?? "The panel");
        confirm(MasterManager.Instance?.GetText("share_failed"));
    }

    public static void SaveImage(RgbaImage texture, Action<string>? callback) => SaveImage(texture, callback, DefaultFolders);

    /// <summary>
    /// The callback gets the saved file's full path, or an empty string when a file error kept it
    /// from being saved. No dialog is shown either way, so telling the player is left to the
    /// callback.
    /// </summary>
    public static void SaveImage(RgbaImage texture, Action<string>? callback, ShareFolders folders)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(folders);
        var path = "";
        try
        {
            var target = Path.Combine(folders.Album, SaveFileName(DateUtility.NowLocal));
            AtomicFile.WriteAllBytes(target, texture.EncodePng());
            // Set only after the write has succeeded, so a failed save never reports a path.
            path = target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError(e, "The picture could not be saved in {Folder}", folders.Album);
        }
        // Outside the try, so a file error thrown by the callback itself is not logged as a failed
        // save.
        callback?.Invoke(path);
    }

    /// <summary>
    /// Always returns false, so a catch block can log, tell the player and return in one statement.
    /// </summary>
    private static bool fail(Exception e, string folder)
    {
        Log.LogError(e, "The picture could not be shared through {Folder}", folder);
        confirm(MasterManager.Instance?.GetText("share_failed"));
        return false;
    }

    /// <summary>
    /// Does nothing when there is no text, as without a MasterManager, or no dialog manager to show
    /// it, so sharing also works where no dialogs exist.
    /// </summary>
    private static void confirm(string? message)
    {
        if (message is not null && DialogManager.HasInstance)
        {
            DialogManager.Instance!.ShowNothing(message, ConfirmSeconds, null);
        }
    }
}

/*
 * Replaces a file's content through a temporary sibling, and sets aside files that a caller could
 * not read. Write failures reach the caller as exceptions, while a failed move of an unreadable
 * file is logged and reported as null.
 */
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Engine.Platform;

/// <summary>File writes that never leave a half-written file: temporary file, flush, rename.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Keeping the temporary file in the target's folder keeps the rename on one volume; the
        // process id separates the names used by different processes.
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                // The bytes must reach the disk before the rename makes them visible under the
                // real name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone, so this deletes only what a
            // failed write left.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>Moves an unreadable file aside under a dated name so that nothing is lost.</summary>
    public static string? MoveAside(string path, ILogger log, string reason)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var target = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            File.Move(path, target);
            log.LogWarning("{Path} could not be read ({Reason}); moved aside to {Target}, defaults used", path, reason, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError(e, "{Path} could not be read ({Reason}) nor moved aside; it is left untouched and defaults are used", path, reason);
            return null;
        }
    }
}

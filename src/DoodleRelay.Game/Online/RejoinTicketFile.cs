using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Online;

/// <summary>
/// The rejoin ticket in the data folder, readable by its owner only (0600 on Unix), written
/// atomically. Its content is a secret: no log line quotes it, a file that cannot be read is
/// deleted rather than kept aside. Without a data folder nothing is kept across launches.
/// </summary>
public sealed class RejoinTicketFile(string? folder, ILogger log)
{
    public const string FileName = "rejoin.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string? Path => string.IsNullOrEmpty(folder) ? null : System.IO.Path.Combine(folder, FileName);

    public void Save(RejoinTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        if (Path is not { } path)
        {
            return;
        }
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                // Owner-only from its first byte: the file is never readable by others, not even for a moment.
                options.UnixCreateMode = OwnerOnly;
            }
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, ticket, Options);
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows())
            {
                // A temporary file left by an earlier run kept its own mode when it was reopened.
                File.SetUnixFileMode(temp, OwnerOnly);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The rejoin ticket cannot be written in {Folder} ({Message}); a restart cannot take the seat back", folder, e.Message);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>The saved ticket, or null when there is none; one that cannot be read is deleted with a log line.</summary>
    public RejoinTicket? Load()
    {
        if (Path is not { } path || !File.Exists(path))
        {
            return null;
        }
        RejoinTicket? ticket;
        try
        {
            ticket = JsonSerializer.Deserialize<RejoinTicket>(File.ReadAllBytes(path), Options);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The message of a JSON error can quote the content: only its kind is logged.
            log.LogError("The rejoin ticket {Path} cannot be read ({Error}); it is deleted", path, e.GetType().Name);
            Delete();
            return null;
        }
        if (ticket is not { IsComplete: true })
        {
            log.LogError("The rejoin ticket {Path} lacks the room, the identity or the grace; it is deleted", path);
            Delete();
            return null;
        }
        return ticket;
    }

    public void Delete()
    {
        if (Path is { } path && File.Exists(path) && TryDelete(path) is { } problem)
        {
            log.LogError("The rejoin ticket {Path} cannot be deleted: {Message}", path, problem);
        }
    }

    private static string? TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}

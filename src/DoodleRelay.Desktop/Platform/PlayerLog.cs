using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Events;
using Serilog.Formatting;
using Serilog.Formatting.Display;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// The log a player can send with a bug: rolling files in the data folder's "logs", a few of a few
/// megabytes at most, with the home folder written as ~ so that no account name goes with it.
/// </summary>
internal static class PlayerLog
{
    public const string FolderName = "logs";
    public const string FilePattern = "doodle-relay-.log";
    public const long DefaultFileBytes = 2 * 1024 * 1024;
    public const int DefaultFiles = 5;

    public static string FolderOf(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>The file sink as a logging provider, or null (and the reason) when the folder cannot be written.</summary>
    public static ILoggerProvider? Create(string dataFolder, LogLevel minimum, out string? problem, long fileBytes = DefaultFileBytes, int files = DefaultFiles)
    {
        var folder = FolderOf(dataFolder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The log folder {folder} cannot be made ({e.Message}); the log goes to the console only";
            return null;
        }
        problem = null;
        var logger = new LoggerConfiguration()
            .MinimumLevel.Is(Level(minimum))
            .WriteTo.File(
                new HomeMasking(new MessageTemplateTextFormatter("{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u4} {SourceContext}: {Message:lj}{NewLine}{Exception}")),
                Path.Combine(folder, FilePattern),
                fileSizeLimitBytes: fileBytes,
                rollOnFileSizeLimit: true,
                rollingInterval: RollingInterval.Day,
                retainedFileCountLimit: files,
                flushToDiskInterval: TimeSpan.FromSeconds(1))
            .CreateLogger();
        return new Serilog.Extensions.Logging.SerilogLoggerProvider(logger, dispose: true);
    }

    private static LogEventLevel Level(LogLevel level) => level switch
    {
        LogLevel.Trace => LogEventLevel.Verbose,
        LogLevel.Debug => LogEventLevel.Debug,
        LogLevel.Information => LogEventLevel.Information,
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Fatal,
    };

    /// <summary>Writes the home folder as ~ in every line, paths in messages and stacks alike.</summary>
    private sealed class HomeMasking(ITextFormatter inner) : ITextFormatter
    {
        // Only the folder itself: "/root" in "/rootfs" is somebody else's word.
        private readonly string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

        public void Format(LogEvent logEvent, TextWriter output)
        {
            using var line = new StringWriter();
            inner.Format(logEvent, line);
            var text = line.ToString();
            output.Write(home.Length > 1 ? text.Replace(home, "~" + Path.DirectorySeparatorChar, StringComparison.Ordinal) : text);
        }
    }
}

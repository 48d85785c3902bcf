using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// A crash is told, not silent: the exception goes to the log with its stack, and the player sees
/// a short message with where the log is. Saved data needs nothing here: every save is written to
/// a temporary file and renamed, so a crash leaves the last whole save.
/// </summary>
internal sealed partial class CrashReport(ILogger log, string logFolder, Action flush)
{
    public const int ExitCode = 70;
    public const int NoWindowExitCode = 4;
    private const uint ErrorBox = 0x10;
    private int reported;

    /// <summary>What no thread caught: logged and shown before the runtime ends the process.</summary>
    public void Watch()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Report(e.ExceptionObject as Exception, "a background thread");
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            // A forgotten task's failure ends nothing; it is logged once it is found.
            log.LogError(e.Exception, "A task failed and nobody looked at it");
            e.SetObserved();
        };
    }

    /// <summary>The window could not be made: one line that says what is missing, for the log and the player.</summary>
    public int NoWindow(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var (errors, code) = X11Errors.Seen;
        var what = errors > 0 ? $" (the X server refused {errors} request(s), last error code {code})" : "";
        log.LogCritical("No usable OpenGL 2.1 driver for the window: {Message}{What}. Install the system's OpenGL drivers (Mesa: libgl1-mesa-dri) or update the graphics driver", e.Message, what);
        flush();
        Show("Doodle Relay needs OpenGL 2.1 and found no working driver.\n\nInstall your system's OpenGL drivers or update the graphics driver, then start the game again.");
        return NoWindowExitCode;
    }

    public void Report(Exception? e, string where)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0)
        {
            return;
        }
        log.LogCritical(e, "The game crashed in {Where}", where);
        flush();
        Show($"Something went wrong and Doodle Relay had to stop. Your saved data is safe.\n\n"
            + $"The game's log, to send with a bug report, is in:\n{logFolder}");
    }

    private void Show(string message)
    {
        try
        {
            SdlLibrary.EnsureResolver();
            if (SDL_ShowSimpleMessageBox(ErrorBox, "Doodle Relay stopped", message, IntPtr.Zero) != 0)
            {
                log.LogWarning("The crash message could not be shown");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.LogWarning("The crash message could not be shown ({Message})", e.Message);
        }
    }

    [LibraryImport(SdlLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_ShowSimpleMessageBox(uint flags, string title, string message, IntPtr window);
}

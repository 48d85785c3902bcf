/*
 * Runs the desktop game from start to exit, or hands the process to the room service when the
 * arguments ask for it. Settings are loaded first because the data folder, the log level and the
 * file log derive from them, and crash reporting is watching before the game is constructed. The
 * game loop then runs until it quits, and its exit code becomes the process's. An input script
 * that cannot be read or parsed ends the start with code 2.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using DoodleRelay.Desktop;
using DoodleRelay.Desktop.E2E;
using DoodleRelay.Desktop.Platform;
using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Xna.Framework.Audio;
using Microsoft.Xna.Framework.Graphics;

// The room service of this machine's games, started by a window that found none: no window of its own.
if (RoomServiceMode.IsAsked(args))
{
    return RoomServiceMode.Run(args);
}

var sinceStart = Stopwatch.StartNew();
var settings = DesktopSettings.Load(AppContext.BaseDirectory, args);
var dataFolder = DataFolder.Resolve(settings.DataFolder);
var fileLog = PlayerLog.Create(dataFolder, settings.MinimumLogLevel, out var logProblem);
using var loggerFactory = LoggerFactory.Create(b =>
{
    b.SetMinimumLevel(settings.MinimumLogLevel)
        .AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss.fff ";
            o.ColorBehavior = LoggerColorBehavior.Disabled;
        });
    if (fileLog != null)
    {
        b.AddProvider(fileLog);
    }
});
// Settings and the file log are set up before there is a logger, so their problems were kept and
// are written from here.
var log = loggerFactory.CreateLogger("Desktop");
if (logProblem != null)
{
    log.LogWarning("{Problem}", logProblem);
}
foreach (var problem in settings.Problems)
{
    log.LogWarning("{Problem}", problem);
}
var crash = new CrashReport(log, PlayerLog.FolderOf(dataFolder), () => fileLog?.Dispose());
crash.Watch();

InputScript? script = null;
if (settings.E2EScript is { } scriptPath)
{
    try
    {
        script = InputScript.Parse(File.ReadAllText(scriptPath));
    }
    catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
    {
        log.LogError("Input script {Path} not used: {Message}", scriptPath, e.Message);
        return 2;
    }
}

X11Errors.Install();
DoodleGame game;
try
{
    game = new DoodleGame(settings, loggerFactory, sinceStart, script);
}
catch (Exception e) when (e is NoSuitableGraphicsDeviceException or NoAudioHardwareException or InvalidOperationException)
{
    return crash.NoWindow(e);
}
// Disposal runs in reverse order of declaration: signal handlers first, then the game, then the
// logger factory.
using var gameLifetime = game;
// SIGTERM and Ctrl+C end the game the way its own quit does, on its loop thread; a second one,
// while it is already ending, is left to end the process at once.
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToQuit);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToQuit);
try
{
    game.Run();
}
catch (NoSuitableGraphicsDeviceException e)
{
    // A missing graphics device can also surface once Run starts, so it gets the same answer as in
    // the constructor.
    return crash.NoWindow(e);
}
catch (Exception e)
{
    crash.Report(e, "the game loop");
    return CrashReport.ExitCode;
}
return game.ExitCode;

void AskToQuit(PosixSignalContext context)
{
    // True suppresses the runtime's default termination so the loop can finish; false lets the
    // signal end the process.
    context.Cancel = game.TryRequestQuit(context.Signal.ToString());
    log.LogInformation("{Signal} received{What}", context.Signal, context.Cancel ? "" : " again while quitting: ending at once");
}

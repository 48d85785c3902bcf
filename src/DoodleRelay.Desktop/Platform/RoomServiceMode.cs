using System.Runtime.InteropServices;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Online;
using DoodleRelay.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// `DoodleRelay --service`: the room and chat service of this machine's games, with no window. It
/// takes its address and ids from the online settings and the rest from the RoomService section,
/// and ends after RoomService:IdleExitSeconds (300 unless set) with no connection. Started by a
/// window (`--detached`) it leaves that window's session (no terminal's Ctrl+C or hang-up reaches
/// it) and writes everything to roomservice.log in the data folder; started by hand it stays in
/// the foreground. Being this very program, it always speaks the game's version.
/// </summary>
internal static partial class RoomServiceMode
{
    public const string Switch = "--service";

    /// <summary>Added by a window: the service goes on its own, away from the window's terminal and log.</summary>
    public const string DetachSwitch = "--detached";
    public const string LogFileName = "roomservice.log";

    /// <summary>A log past this is moved aside (one old copy kept) when the next service starts.</summary>
    public const long LogLimitBytes = 1 << 20;

    public static bool IsAsked(string[] args) => Array.IndexOf(args, Switch) >= 0;

    public static int Run(string[] args)
    {
        var settings = DesktopSettings.Load(AppContext.BaseDirectory, [.. args.Where(a => a is not (Switch or DetachSwitch))]);
        var folder = DataFolder.Resolve(settings.DataFolder);
        var detached = Array.IndexOf(args, DetachSwitch) >= 0 ? Detach(LocalRoomService.LogFile(folder)) : null;
        using var loggers = LoggerFactory.Create(b => b
            .SetMinimumLevel(settings.MinimumLogLevel)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
                o.ColorBehavior = LoggerColorBehavior.Disabled;
            }));
        var log = loggers.CreateLogger("RoomService");
        if (detached is not null)
        {
            log.LogWarning("{Problem}", detached);
        }
        foreach (var problem in settings.Problems)
        {
            log.LogWarning("{Problem}", problem);
        }
        RoomServiceOptions options;
        try
        {
            options = Options(settings.Configuration);
        }
        catch (InvalidOperationException e)
        {
            log.LogError("The RoomService settings cannot be read: {Message}", e.Message);
            return RoomServiceProcess.BadSettings;
        }
        // Off unless asked: a window asks for the service it starts; one started by hand, or a public one, stays quiet.
        Func<RoomServiceHost, IDisposable?>? announce = LocalNetwork.IsOn(settings.Configuration[LocalNetwork.Key], fallback: false)
            ? host => LanAnnouncer.Start(host.Port, options.AppVersion, loggers.CreateLogger("LocalNetwork"))
            : null;
        return RoomServiceProcess.RunAsync(options, loggers, announce).GetAwaiter().GetResult();
    }

    /// <summary>The service the game's settings describe: address and ids from the online section, then the service's own section.</summary>
    internal static RoomServiceOptions Options(IConfiguration configuration)
    {
        var online = OnlineSettings.Read(new ConfigurationSettings(configuration));
        var options = new RoomServiceOptions
        {
            AppId = online.AppId,
            AppIdChat = online.AppIdChat,
            AppVersion = online.AppVersion,
            IdleExitSeconds = LocalRoomService.DefaultIdleExitSeconds,
        };
        if (LocalRoomService.LoopbackEndpoints(configuration) is [var first, ..])
        {
            options.Address = first.Address.ToString();
            options.Port = first.Port;
        }
        if (LocalNetwork.IsOn(configuration[LocalNetwork.Key], fallback: false))
        {
            // Announced, it must be reachable from the network.
            options.Address = "*";
        }
        configuration.GetSection(RoomServiceOptions.Section).Bind(options);
        return options;
    }

    /// <summary>Its own session, its output in the log file and nothing to read; the problem when that could not be done.</summary>
    private static string? Detach(string logFile)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
            if (File.Exists(logFile) && new FileInfo(logFile).Length > LogLimitBytes)
            {
                File.Move(logFile, logFile + ".old", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another service starting at the same moment moved it first; both write to the new one.
        }
        if (OperatingSystem.IsWindows())
        {
            var writer = new StreamWriter(new FileStream(logFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
            Console.SetOut(writer);
            Console.SetError(writer);
            return null;
        }
        // Not a group leader (nobody starts it as one), so this cannot fail for that reason.
        var problem = SetSid() < 0 ? $"The service stays in its starter's session (setsid: error {Marshal.GetLastPInvokeError()})" : null;
        var (create, append, cloexec) = OperatingSystem.IsMacOS() ? (0x200, 0x8, 0x1000000) : (0x40, 0x400, 0x80000);
        // Appending, so that two services starting at once (one of them steps back) both leave their lines.
        var fd = Open(logFile, 1 | create | append | cloexec, Convert.ToInt32("644", 8));
        var nothing = Open("/dev/null", cloexec, 0);
        if (fd < 0 || nothing < 0 || Dup2(fd, 1) < 0 || Dup2(fd, 2) < 0 || Dup2(nothing, 0) < 0)
        {
            return (problem is null ? "" : problem + "; ") + $"its output could not be moved to {logFile} (error {Marshal.GetLastPInvokeError()})";
        }
        return problem;
    }

    [LibraryImport("libc", EntryPoint = "setsid", SetLastError = true)]
    private static partial int SetSid();

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static partial int Dup2(int from, int to);
}

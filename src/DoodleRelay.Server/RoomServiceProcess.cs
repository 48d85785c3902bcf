using System.Globalization;
using System.Net.Sockets;
using System.Runtime;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server;

/// <summary>
/// The service as a process of its own, run alone or started by the game: it serves until SIGTERM,
/// SIGINT or SIGHUP, then tells its clients it is going and stops; or it ends by itself once it
/// has been idle for its limit. A port already taken ends it at once with <see cref="PortTaken"/>,
/// which is how the second of two games starting a service at the same moment steps back.
/// </summary>
public static class RoomServiceProcess
{
    public const int Stopped = 0;
    public const int BadSettings = 2;
    public const int PortTaken = 3;

    /// <summary>
    /// Arrays of each size the shared pool keeps per core. Its default of 32 runs dry with thousands
    /// of connections each holding pooled buffers: every rent past it was a new array, and at 5,000
    /// clients the service allocated ten times what it did with the pool this deep (3.5 KB a
    /// delivery against 0.4, as at 1,000). Read once, when the pool is first used.
    /// </summary>
    public const string PoolArraysPerPartition = "4096";

    private const string PoolVariable = "DOTNET_SYSTEM_BUFFERS_SHAREDARRAYPOOL_MAXARRAYSPERPARTITION";

    /// <summary>
    /// The runtime settings the service runs with, as environment variables for a program that
    /// starts the service as a process of its own but has settings of its own (the game's is the
    /// workstation collector): they stand over the program's runtime configuration. The collector
    /// is the same as this project's.
    /// </summary>
    public static IReadOnlyDictionary<string, string> RuntimeEnvironment { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["DOTNET_gcServer"] = "1",
        ["DOTNET_GCDynamicAdaptationMode"] = "1",
        [PoolVariable] = PoolArraysPerPartition,
    };

    /// <summary>Deepens the shared pool unless told otherwise; first thing in the program, before anything rents from it.</summary>
    public static void PreparePool()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PoolVariable)))
        {
            Environment.SetEnvironmentVariable(PoolVariable, PoolArraysPerPartition);
        }
    }

    /// <summary>The collector this process runs with, as the runtime took its settings, for the log.</summary>
    public static string Collector()
    {
        var config = GC.GetConfigurationVariables();
        var dynamic = config.TryGetValue("GCDynamicAdaptationMode", out var d) && Convert.ToInt64(d, CultureInfo.InvariantCulture) == 1;
        var concurrent = config.TryGetValue("ConcurrentGC", out var c) && c is true;
        return (GCSettings.IsServerGC ? "server" : "workstation") + (concurrent ? ", concurrent" : "")
            + (GCSettings.IsServerGC && dynamic ? ", dynamic adaptation" : "")
            + (config.TryGetValue("HeapCount", out var heaps) ? $", {heaps} heaps at most" : "");
    }

    /// <param name="whileServing">started once the service listens, disposed before it stops (the desktop program's announcing, say)</param>
    public static async Task<int> RunAsync(RoomServiceOptions options, ILoggerFactory loggers, Func<RoomServiceHost, IDisposable?>? whileServing = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loggers);
        var log = loggers.CreateLogger("RoomService");
        var problems = options.Problems();
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                log.LogError("{Problem}", problem);
            }
            return BadSettings;
        }
        RoomServiceHost host;
        try
        {
            // The signals are heard here, so that the clients are told before the server stops.
            host = await RoomServiceHost.StartAsync(options, loggers, handleConsoleSignals: false).ConfigureAwait(false);
        }
        catch (IOException e) when (IsAddressInUse(e))
        {
            log.LogInformation("Another program already listens on {Address}:{Port}; this service ends", options.Address, options.Port);
            return PortTaken;
        }
        var told = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Ask(PosixSignalContext context)
        {
            context.Cancel = true;
            told.TrySetResult(context.Signal.ToString());
        }
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Ask);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Ask);
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Ask);
        log.LogInformation("Room service process {Pid} serves {Address}{Idle} (collector: {Collector})", Environment.ProcessId, host.BaseAddress,
            options.IdleExitSeconds > 0 ? $" until it has had no connection for {options.IdleExitSeconds} s" : "", Collector());
        var idle = host.Idle.ContinueWith(_ => $"no connection for {options.IdleExitSeconds} s", TaskScheduler.Default);
        var alongside = whileServing?.Invoke(host);
        var reason = await await Task.WhenAny(told.Task, idle).ConfigureAwait(false);
        log.LogInformation("Stopping: {Reason}", reason);
        alongside?.Dispose();
        await host.DisposeAsync().ConfigureAwait(false);
        log.LogInformation("Room service process {Pid} stopped", Environment.ProcessId);
        return Stopped;
    }

    private static bool IsAddressInUse(Exception e) =>
        e is AddressInUseException || e.InnerException is AddressInUseException
        || e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse };
}

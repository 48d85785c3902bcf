using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// Lets one machine play against itself out of the box: when the online settings name a service on
/// this machine and nothing answers there, the room and chat service is started as a process of
/// its own (this program with --service), detached from the window, so that it serves every
/// window on the machine, outlives the one that started it and ends by itself once nobody has been
/// connected for a while. Before starting one it looks for a second on the local network for a
/// service another machine announces, and uses that one instead (<see cref="Locate"/>), so that
/// a room's name reaches across the network; the service it starts is announced in turn. Asked at
/// start-up and whenever the game cannot reach it; two windows asking at once may both start one,
/// and the port decides: the second steps back. The looking and starting run off the main thread;
/// asking only hands them over.
/// </summary>
internal sealed class LocalRoomService : ILocalServices, IDisposable
{
    public const string StartKey = "Online:StartLocalService";
    public const string IdleExitKey = "RoomService:IdleExitSeconds";
    public const int DefaultIdleExitSeconds = 300;

    /// <summary>Looks are at least this far apart, however often the game asks (it asks after every failed connection).</summary>
    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(2);

    /// <summary>How long a started service has to answer before the window says it does not.</summary>
    public static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(20);

    private readonly IConfiguration configuration;
    private readonly string dataFolder;
    private readonly ServiceCommand command;
    private readonly ILogger log;
    // Never disposed: a look still under way may check it after the window has gone.
    private readonly CancellationTokenSource stop = new();
    private readonly Lock gate = new();
    private readonly List<Process> started = [];
    private readonly HashSet<IPEndPoint> strangers = [];
    private readonly HashSet<IPEndPoint> answering = [];
    private readonly IReadOnlyList<IPEndPoint> endpoints;
    private readonly bool localNetwork;
    private readonly string appVersion;
    private readonly Dictionary<int, IPEndPoint> foundOnNetwork = [];
    private Task checking = Task.CompletedTask;
    private long lastCheck;

    public LocalRoomService(IConfiguration configuration, string dataFolder, ILoggerFactory loggers, ServiceCommand? command = null)
    {
        ArgumentNullException.ThrowIfNull(loggers);
        this.configuration = configuration;
        this.dataFolder = dataFolder;
        this.command = command ?? ServiceCommand.Self();
        log = loggers.CreateLogger("LocalRoomService");
        endpoints = string.Equals(configuration[StartKey], "false", StringComparison.OrdinalIgnoreCase) ? [] : LoopbackEndpoints(configuration);
        localNetwork = LocalNetwork.IsOn(configuration[LocalNetwork.Key], fallback: true);
        appVersion = configuration["Online:AppVersion"] is { Length: > 0 } version ? version : Game.Online.RoomConst.AppVersion;
    }

    /// <summary>Where the service another machine of the network runs for this port, when this window uses it.</summary>
    internal IPEndPoint? FoundOnNetwork(int port)
    {
        lock (gate)
        {
            return foundOnNetwork.GetValueOrDefault(port);
        }
    }

    public string Locate(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !IsLoopback(uri) || FoundOnNetwork(uri.Port) is not { } found)
        {
            return address;
        }
        return new UriBuilder(uri) { Host = found.Address.ToString() }.Uri.ToString();
    }

    public string? AddressForOthers
    {
        get
        {
            if (endpoints.Count == 0 || !localNetwork)
            {
                return null;
            }
            var port = endpoints[0].Port;
            if (FoundOnNetwork(port) is { } found)
            {
                return found.ToString();
            }
            return LocalNetwork.Addresses() is [var mine, ..] ? new IPEndPoint(mine, port).ToString() : null;
        }
    }

    private static bool IsLoopback(Uri uri) => uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Ends when the latest look, and any start it led to, is done.</summary>
    internal Task Settled
    {
        get
        {
            lock (gate)
            {
                return checking;
            }
        }
    }

    /// <summary>The service processes this window started, the ones that stepped back included.</summary>
    internal IReadOnlyList<Process> Started
    {
        get
        {
            lock (gate)
            {
                return [.. started];
            }
        }
    }

    /// <summary>Where this window's services write: the data folder, beside the saved games.</summary>
    public static string LogFile(string dataFolder) => Path.Combine(dataFolder, RoomServiceMode.LogFileName);

    /// <summary>Loopback endpoints the settings point at, one per port.</summary>
    internal static IReadOnlyList<IPEndPoint> LoopbackEndpoints(IConfiguration configuration)
    {
        var found = new List<IPEndPoint>();
        foreach (var key in new[] { "Online:RoomService", "Online:ChatService" })
        {
            if (!Uri.TryCreate(configuration[key], UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            {
                continue;
            }
            IPAddress? address = uri.IsLoopback && !IPAddress.TryParse(uri.DnsSafeHost, out _) ? IPAddress.Loopback
                : IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip) ? ip : null;
            if (address is not null && found.All(e => e.Port != uri.Port))
            {
                found.Add(new IPEndPoint(address, uri.Port));
            }
        }
        return found;
    }

    public void EnsureRunning()
    {
        if (endpoints.Count == 0 || stop.IsCancellationRequested)
        {
            return;
        }
        lock (gate)
        {
            if (!checking.IsCompleted || (lastCheck != 0 && Stopwatch.GetElapsedTime(lastCheck) < CheckInterval))
            {
                return;
            }
            lastCheck = Stopwatch.GetTimestamp();
            checking = Task.Run(() => CheckAsync(stop.Token));
        }
    }

    private async Task CheckAsync(CancellationToken cancel)
    {
        foreach (var endpoint in endpoints)
        {
            try
            {
                if (FoundOnNetwork(endpoint.Port) is { } found)
                {
                    if (await LanFinder.IsOurServiceAsync(found, cancel).ConfigureAwait(false))
                    {
                        continue;
                    }
                    log.LogInformation("The room service of {Address} no longer answers; looking again", found);
                    lock (gate)
                    {
                        foundOnNetwork.Remove(endpoint.Port);
                    }
                }
                if (await AnswersAsync(endpoint, cancel).ConfigureAwait(false))
                {
                    continue;
                }
                // Another machine's service, when there is one, lets a room's name reach across the network.
                if (localNetwork && await LanFinder.FindAsync(endpoint.Port, appVersion, log, cancel).ConfigureAwait(false) is { } other)
                {
                    lock (gate)
                    {
                        foundOnNetwork[endpoint.Port] = other;
                    }
                    continue;
                }
                await StartAsync(endpoint, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // Online play then fails to connect and says so; the rest of the game goes on.
                log.LogError("The room service could not be started on {Endpoint}: {Message}", endpoint, e.Message);
            }
        }
    }

    private async Task StartAsync(IPEndPoint endpoint, CancellationToken cancel)
    {
        var logFile = LogFile(dataFolder);
        Directory.CreateDirectory(dataFolder);
        PlatformProcesses.KeepHandlesFromChildren(log);
        var process = Process.Start(command.StartInfo(ServiceArguments(endpoint))) ?? throw new InvalidOperationException("no process was started");
        process.StandardInput.Close();
        // Whatever it says before its output goes to its log file (a runtime that cannot start, say).
        process.OutputDataReceived += (_, e) => Relay(process.Id, e.Data);
        process.ErrorDataReceived += (_, e) => Relay(process.Id, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lock (gate)
        {
            started.Add(process);
        }
        log.LogInformation("Started the room service as process {Pid} on http://{Endpoint}/ (its log: {File})", process.Id, endpoint, logFile);
        var deadline = Stopwatch.GetTimestamp() + (long)(AnswerPatience.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            if (process.HasExited)
            {
                if (process.ExitCode == RoomServiceProcess.PortTaken)
                {
                    log.LogInformation("Room service process {Pid} stepped back: another window's service took {Endpoint} first", process.Id, endpoint);
                }
                else
                {
                    log.LogError("Room service process {Pid} ended at once with exit code {Code}; see {File}", process.Id, process.ExitCode, logFile);
                }
                return;
            }
            if (await AnswersAsync(endpoint, cancel).ConfigureAwait(false))
            {
                return;
            }
            if (Stopwatch.GetTimestamp() > deadline)
            {
                log.LogWarning("Room service process {Pid} does not answer on {Endpoint} after {Seconds} s; see {File}", process.Id, endpoint, AnswerPatience.TotalSeconds, logFile);
                return;
            }
            await Task.Delay(100, cancel).ConfigureAwait(false);
        }
    }

    private void Relay(int pid, string? line)
    {
        if (!string.IsNullOrWhiteSpace(line))
        {
            log.LogWarning("Room service process {Pid}: {Line}", pid, line);
        }
    }

    /// <summary>
    /// The service's settings as this window has them (its command line included, which the service
    /// does not see): the online section names the address and ids, the service's own section the rest.
    /// </summary>
    internal IReadOnlyList<string> ServiceArguments(IPEndPoint endpoint)
    {
        var values = new SortedDictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var section in new[] { "Online", RoomServiceOptions.Section })
        {
            foreach (var (key, value) in configuration.GetSection(section).AsEnumerable())
            {
                if (value is not null)
                {
                    values[key] = value;
                }
            }
        }
        values[IdleExitKey] = configuration[IdleExitKey] is { Length: > 0 } idle ? idle : DefaultIdleExitSeconds.ToString(CultureInfo.InvariantCulture);
        // Announced, it must be reachable from the network; otherwise only this machine's windows reach it.
        values["RoomService:Address"] = localNetwork ? "*" : endpoint.Address.ToString();
        values[LocalNetwork.Key] = localNetwork ? "true" : "false";
        values["RoomService:Port"] = endpoint.Port.ToString(CultureInfo.InvariantCulture);
        if (configuration["Logging:MinimumLevel"] is { Length: > 0 } level)
        {
            values["Logging:MinimumLevel"] = level;
        }
        return [RoomServiceMode.Switch, RoomServiceMode.DetachSwitch, "--DataFolder=" + dataFolder, .. values.Select(kv => $"--{kv.Key}={kv.Value}")];
    }

    /// <summary>Whether our service answers there; something else on the port is reported once, and left alone.</summary>
    private async Task<bool> AnswersAsync(IPEndPoint endpoint, CancellationToken cancel)
    {
        using (var probe = new TcpClient(endpoint.AddressFamily))
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(1));
            try
            {
                await probe.ConnectAsync(endpoint, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException && !cancel.IsCancellationRequested)
            {
                lock (gate)
                {
                    answering.Remove(endpoint);
                }
                return false;
            }
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        string? problem;
        try
        {
            var text = await http.GetStringAsync(new Uri($"http://{endpoint}/health"), cancel).ConfigureAwait(false);
            problem = text == RoomServiceHost.HealthText ? null : "it is not the room service";
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError && !cancel.IsCancellationRequested)
        {
            // Gone between the two looks (a service starting up lets its port go for a moment):
            // nobody listens now, which is no stranger.
            lock (gate)
            {
                answering.Remove(endpoint);
            }
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            problem = e.Message;
        }
        bool first;
        lock (gate)
        {
            first = problem is null ? answering.Add(endpoint) : strangers.Add(endpoint);
        }
        if (first && problem is null)
        {
            log.LogInformation("The room service answers on {Endpoint}", endpoint);
        }
        else if (first)
        {
            log.LogWarning("Something else listens on {Endpoint} ({Problem}); online play will not reach a room service there", endpoint, problem);
        }
        // Taken either way: starting a service there would only fail.
        return true;
    }

    /// <summary>Stops looking. The services started stay: they belong to every window on the machine.</summary>
    public void Dispose() => stop.Cancel();
}

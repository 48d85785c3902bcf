using DoodleRelay.Protocol;

namespace DoodleRelay.Server;

/// <summary>The service's settings (section "RoomService"). The ids come from whoever deploys the service; none is built in.</summary>
public sealed class RoomServiceOptions
{
    public const string Section = "RoomService";

    /// <summary>Where to listen: an IP address, "localhost", or "*" for every interface.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>0 takes a free port (tests).</summary>
    public int Port { get; set; } = 5290;

    /// <summary>Application id room clients must present.</summary>
    public string AppId { get; set; } = "";

    /// <summary>Application id chat clients must present.</summary>
    public string AppIdChat { get; set; } = "";

    /// <summary>Application version clients must present; older builds are turned away.</summary>
    public string AppVersion { get; set; } = "";

    /// <summary>State stream writes per second that clients are told to make.</summary>
    public int TickRateHz { get; set; } = 20;

    /// <summary>Seconds between the service's keep-alive pings to clients.</summary>
    public int KeepAliveSeconds { get; set; } = 5;

    /// <summary>Seconds a client may stay silent before it counts as gone. The game pings every 5 s; a killed
    /// process is noticed at once anyway, this only catches a vanished network.</summary>
    public int ClientTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds with no connection after which the service ends by itself; 0 never. The service the game
    /// starts on one machine sets it, so that it goes once nobody plays; a service run for others leaves it 0.</summary>
    public int IdleExitSeconds { get; set; }

    public ServiceLimits Limits { get; set; } = new();

    public ClusterOptions Cluster { get; set; } = new();

    /// <summary>The reasons these settings cannot run a service; empty when they can.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(AppId))
        {
            problems.Add("RoomService:AppId is not set");
        }
        if (string.IsNullOrWhiteSpace(AppIdChat))
        {
            problems.Add("RoomService:AppIdChat is not set");
        }
        if (string.IsNullOrWhiteSpace(AppVersion))
        {
            problems.Add("RoomService:AppVersion is not set");
        }
        if (Port is < 0 or > 65535)
        {
            problems.Add($"RoomService:Port {Port} is not a port number");
        }
        if (TickRateHz is < 1 or > 120)
        {
            problems.Add($"RoomService:TickRateHz {TickRateHz} is not from 1 to 120");
        }
        if (KeepAliveSeconds is < 1 or > 60)
        {
            problems.Add($"RoomService:KeepAliveSeconds {KeepAliveSeconds} is not from 1 to 60");
        }
        if (ClientTimeoutSeconds < 2 * KeepAliveSeconds || ClientTimeoutSeconds > 600)
        {
            problems.Add($"RoomService:ClientTimeoutSeconds {ClientTimeoutSeconds} is not from twice the keep-alive to 600");
        }
        if (IdleExitSeconds is < 0 or > 86400)
        {
            problems.Add($"RoomService:IdleExitSeconds {IdleExitSeconds} is not from 0 to 86400");
        }
        if (Limits.MaxUnparsedBytesPerAddress < Limits.MaxMessageBytes)
        {
            problems.Add($"RoomService:Limits:MaxUnparsedBytesPerAddress {Limits.MaxUnparsedBytesPerAddress} is below the largest message ({Limits.MaxMessageBytes})");
        }
        Cluster.AddProblems(problems);
        return problems;
    }
}

namespace DoodleRelay.Server;

/// <summary>
/// Where the rooms live (section "RoomService:Cluster"). Off, every room is an object of this
/// process, as the service has always run; on, every room is a grain of a cluster, for now one node
/// of this process with in-process membership.
/// </summary>
public sealed class ClusterOptions
{
    public bool Enabled { get; set; }

    /// <summary>The node's port for the other nodes; 0 takes a free one, so that services on one machine do not collide.</summary>
    public int SiloPort { get; set; }

    /// <summary>The problems of these settings, in the words of the settings file.</summary>
    public void AddProblems(List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (SiloPort is < 0 or > 65535)
        {
            problems.Add($"RoomService:Cluster:SiloPort {SiloPort} is not a port number");
        }
    }
}

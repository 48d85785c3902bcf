using DoodleRelay.Game.Tests.Online;
using DoodleRelay.Protocol;
using Microsoft.Extensions.Time.Testing;

namespace DoodleRelay.Game.Tests.Matching;

/// <summary>
/// The real room and chat service and the apps a test starts on it, with the links it cuts and
/// the data folders it gives them; all of it ends with the test.
/// </summary>
internal sealed class MatchTable : IAsyncDisposable
{
    private readonly List<MatchPlayer> players = [];
    private readonly List<IDisposable> links = [];
    private readonly List<string> folders = [];

    private MatchTable(OnlineService service) => Service = service;

    /// <summary>The apps' fake clocks run far faster than real time, and their calls with them.</summary>
    public static ServiceLimits FastCalls => new() { CallsPerSecond = 100_000, CallBurst = 100_000 };

    public OnlineService Service { get; }

    /// <summary>The apps still running, in the order they started.</summary>
    public IReadOnlyList<MatchPlayer> Players => players;

    public static async Task<MatchTable> StartAsync(ServiceLimits? limits = null, FakeTimeProvider? clock = null) =>
        new(await OnlineService.StartAsync(limits, clock));

    public MatchPlayer Player(string name, string? chatAddress = null, CuttableLink? link = null, string? folder = null, DateTimeOffset? start = null)
    {
        var p = new MatchPlayer(name, Service, chatAddress, link, folder, start);
        players.Add(p);
        return p;
    }

    /// <summary>The app ends now, the way a closed game does; the rest of the table plays on.</summary>
    public void Close(MatchPlayer p)
    {
        players.Remove(p);
        p.Dispose();
    }

    /// <summary>A link to the service that the test can cut, as a network going away does.</summary>
    public CuttableLink Link()
    {
        var link = new CuttableLink(Service.Host.BaseAddress);
        links.Add(link);
        return link;
    }

    /// <summary>A data folder of its own, for an app that must find its files again after a restart.</summary>
    public string Folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "doodle-rejoin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        folders.Add(folder);
        return folder;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in players)
        {
            p.Dispose();
        }
        foreach (var link in links)
        {
            link.Dispose();
        }
        await Service.DisposeAsync();
        foreach (var folder in folders)
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

using DoodleRelay.Protocol;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>The real room and chat service and the players a test starts on it; all of them end with the test.</summary>
internal sealed class OnlineTable : IAsyncDisposable
{
    private readonly List<OnlinePlayer> players = [];
    private readonly List<IDisposable> others = [];

    private OnlineTable(OnlineService service) => Service = service;

    public OnlineService Service { get; }

    public static async Task<OnlineTable> StartAsync(ServiceLimits? limits = null) => new(await OnlineService.StartAsync(limits));

    /// <summary>A player of this service.</summary>
    public OnlinePlayer Player(string name) => Keep(OnlinePlayer.Start(name, Service));

    /// <summary>A player whose hubs are elsewhere: a proxy, or an address nothing answers.</summary>
    public OnlinePlayer Player(string name, string roomAddress, string chatAddress) => Keep(OnlinePlayer.Start(name, roomAddress, chatAddress));

    /// <summary>Alice and bob, each prepared as the test asks, in a private room of that name together.</summary>
    public (OnlinePlayer Alice, OnlinePlayer Bob) AliceAndBob(string roomName, Action<OnlinePlayer>? prepare = null)
    {
        var alice = Player("alice");
        var bob = Player("bob");
        prepare?.Invoke(alice);
        prepare?.Invoke(bob);
        Online.MeetInPrivateRoom(alice, bob, roomName);
        return (alice, bob);
    }

    /// <summary>Something of the test's that ends after the players and before the service, as a proxy between them.</summary>
    public T Own<T>(T thing) where T : IDisposable
    {
        others.Add(thing);
        return thing;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in players)
        {
            p.Dispose();
        }
        foreach (var thing in others)
        {
            thing.Dispose();
        }
        await Service.DisposeAsync();
    }

    private OnlinePlayer Keep(OnlinePlayer p)
    {
        players.Add(p);
        return p;
    }
}

namespace DoodleRelay.Server.Tests;

/// <summary>A service with some clients already in one room, the creator first (number 1, master).</summary>
internal sealed class RoomParty : IAsyncDisposable
{
    private RoomParty(TestService service, RoomTestClient[] players, string name)
    {
        Service = service;
        Players = players;
        Name = name;
    }

    public TestService Service { get; }

    public RoomTestClient[] Players { get; }

    public string Name { get; }

    public RoomTestClient this[int index] => Players[index];

    public static async Task<RoomParty> StartAsync(int count, byte maxPlayers = 4, Action<DoodleRelay.Protocol.Messages.RoomOptions>? options = null, Action<RoomServiceOptions>? service = null)
    {
        var svc = await TestService.StartAsync(service);
        var players = new RoomTestClient[count];
        players[0] = await RoomTestClient.ConnectAsync(svc);
        await players[0].CreateAsync("PARTY", maxPlayers, options, Me("p1"));
        for (var i = 1; i < count; i++)
        {
            players[i] = await RoomTestClient.ConnectAsync(svc);
            await players[i].JoinAsync("PARTY", Me("p" + (i + 1)));
            // Everyone already inside hears of the newcomer before the next one comes.
            for (var j = 0; j < i; j++)
            {
                await players[j].Inbox.Take<DoodleRelay.Protocol.Messages.PlayerSnapshot>(nameof(DoodleRelay.Protocol.IRoomClient.PlayerEntered), p => p.Number == i + 1);
            }
        }
        return new RoomParty(svc, players, "PARTY");
    }

    public static Dictionary<string, string?> Me(string nickname) => new() { ["nickname"] = nickname };

    public async ValueTask DisposeAsync()
    {
        foreach (var p in Players)
        {
            await p.DisposeAsync();
        }
        await Service.DisposeAsync();
    }
}

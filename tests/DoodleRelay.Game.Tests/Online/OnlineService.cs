using DoodleRelay.Server;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>The real room and chat service on 127.0.0.1 with a free port, as the game's settings would name it.</summary>
internal sealed class OnlineService : IAsyncDisposable
{
    public const string AppId = "5f0c2b8e-0000-4a1b-8c2d-3e4f5a6b7c8d";
    public const string AppIdChat = "5f0c2b8e-1111-4a1b-8c2d-3e4f5a6b7c8d";

    private readonly RoomServiceOptions options = new() { Address = "127.0.0.1", Port = 0, AppId = AppId, AppIdChat = AppIdChat, AppVersion = "1" };

    private OnlineService(RoomServiceHost host) => Host = host;

    public RoomServiceHost Host { get; private set; }

    /// <summary>The service's clock when the test moves it (the rooms' times to live run on it); null on the real clock.</summary>
    public Microsoft.Extensions.Time.Testing.FakeTimeProvider? Clock { get; private set; }

    /// <param name="limits">the service's bounds; games on a fake clock run many game seconds a second and need wider call rates</param>
    /// <param name="clock">a clock the test moves by hand; the call rates' budgets then refill only when it moves</param>
    public static async Task<OnlineService> StartAsync(DoodleRelay.Protocol.ServiceLimits? limits = null, Microsoft.Extensions.Time.Testing.FakeTimeProvider? clock = null)
    {
        var service = new OnlineService(null!) { Clock = clock };
        if (limits is not null)
        {
            service.options.Limits = limits;
        }
        service.Host = await RoomServiceHost.StartAsync(service.options, time: clock);
        return service;
    }

    public async Task StopAsync() => await Host.DisposeAsync();

    /// <summary>A new service on the same port: every room and identity of the old one is gone.</summary>
    public async Task RestartAsync()
    {
        options.Port = Host.Port;
        await Host.DisposeAsync();
        Host = await RoomServiceHost.StartAsync(options);
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}

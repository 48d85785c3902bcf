using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace DoodleRelay.EndToEnd;

/// <summary>A bare room client seated in a room of its own, that remembers how its connection ended.</summary>
internal sealed class RoomPlayer : IAsyncDisposable
{
    private readonly HubConnection connection;
    private readonly TaskCompletionSource<Welcome> welcomed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<RoomSnapshot> joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<ClosingNotice> closing = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RoomPlayer(Uri roomHub)
    {
        connection = new HubConnectionBuilder()
            .WithUrl(roomHub, HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .AddMessagePackProtocol()
            .Build();
        connection.On<Welcome>(RoomClientMethods.Welcome, w => welcomed.TrySetResult(w));
        connection.On<RoomSnapshot>(RoomClientMethods.Joined, r => joined.TrySetResult(r));
        connection.On<ClosingNotice>(RoomClientMethods.Closing, n => closing.TrySetResult(n));
        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
    }

    /// <summary>Connects, says who it is and creates a room of four under the given name.</summary>
    public static async Task<RoomPlayer> SeatAsync(Uri roomHub, string appId, string roomName, TimeSpan patience)
    {
        var player = new RoomPlayer(roomHub);
        await player.connection.StartAsync().WaitAsync(patience);
        await player.connection.SendAsync(RoomHubMethods.Connect, new ConnectRequest { AppId = appId, AppVersion = "1" });
        await player.welcomed.Task.WaitAsync(patience);
        await player.connection.SendAsync(RoomHubMethods.CreateRoom, new CreateRoomRequest { Name = roomName, Options = new RoomOptions { MaxPlayers = 4 } });
        await player.joined.Task.WaitAsync(patience);
        return player;
    }

    /// <summary>The service's last word before the connection ended, or nothing when it just went.</summary>
    public async Task<ClosingNotice?> EndingAsync(TimeSpan patience)
    {
        await closed.Task.WaitAsync(patience);
        return closing.Task.IsCompleted ? await closing.Task : null;
    }

    public ValueTask DisposeAsync() => connection.DisposeAsync();
}

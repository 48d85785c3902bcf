using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace DoodleRelay.EndToEnd;

/// <summary>A bare room client seated in a room (its own, or one it joins), that remembers how its connection ended.</summary>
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
        connection.On<Welcome>(nameof(IRoomClient.Welcome), w => welcomed.TrySetResult(w));
        connection.On<RoomSnapshot>(nameof(IRoomClient.Joined), r => joined.TrySetResult(r));
        connection.On<ClosingNotice>(nameof(IRoomClient.Closing), n => closing.TrySetResult(n));
        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
    }

    /// <summary>Connects, says who it is and creates a room of four under the given name.</summary>
    public static async Task<RoomPlayer> SeatAsync(Uri roomHub, string appId, string roomName, TimeSpan patience) =>
        await EnterAsync(roomHub, appId, new CreateRoomRequest { Name = roomName, Options = new RoomOptions { MaxPlayers = 4 } }, patience);

    /// <summary>Connects, says who it is and joins the room of that name.</summary>
    public static async Task<RoomPlayer> JoinAsync(Uri roomHub, string appId, string roomName, TimeSpan patience) =>
        await EnterAsync(roomHub, appId, new JoinRoomRequest { Name = roomName }, patience);

    /// <summary>Whether its connection is still open.</summary>
    public bool IsConnected => connection.State == HubConnectionState.Connected && !closed.Task.IsCompleted;

    private static async Task<RoomPlayer> EnterAsync(Uri roomHub, string appId, object request, TimeSpan patience)
    {
        var player = new RoomPlayer(roomHub);
        await player.connection.StartAsync().WaitAsync(patience);
        await player.connection.SendAsync(nameof(IRoomServer.Connect), new ConnectRequest { AppId = appId, AppVersion = "1" });
        await player.welcomed.Task.WaitAsync(patience);
        await player.connection.SendAsync(request is CreateRoomRequest ? nameof(IRoomServer.CreateRoom) : nameof(IRoomServer.JoinRoom), request);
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

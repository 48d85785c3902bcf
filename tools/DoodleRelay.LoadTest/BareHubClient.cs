using System.Diagnostics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace DoodleRelay.LoadTest;

/// <summary>A client of the bare hub, connected as the game connects, timing a call until it comes back.</summary>
internal sealed class BareHubClient : IAsyncDisposable
{
    private readonly HubConnection connection;
    private TaskCompletionSource<long>? wait;

    private BareHubClient(Uri hub)
    {
        connection = new HubConnectionBuilder()
            .WithUrl(hub, HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .AddMessagePackProtocol()
            .Build();
        // The arrival is read in the handler, as the service's calls are timed.
        connection.On<byte[]>("Echo", _ => wait?.TrySetResult(Stopwatch.GetTimestamp()));
    }

    public static async Task<BareHubClient> ConnectAsync(Uri hub, CancellationToken cancel)
    {
        var client = new BareHubClient(hub);
        await client.connection.StartAsync(cancel);
        return client;
    }

    public async Task<TimeSpan> RoundTripAsync(byte[] payload, CancellationToken cancel)
    {
        wait = new(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = Stopwatch.GetTimestamp();
        await connection.SendAsync("Echo", payload, cancel);
        var arrived = await wait.Task.WaitAsync(TimeSpan.FromSeconds(10), cancel);
        return Stopwatch.GetElapsedTime(start, arrived);
    }

    public async ValueTask DisposeAsync() => await connection.DisposeAsync();
}

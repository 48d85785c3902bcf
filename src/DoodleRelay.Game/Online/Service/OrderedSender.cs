using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Online.Service;

/// <summary>
/// Sends hub messages one after another in the order they were given, without making the main
/// thread wait for the network.
/// </summary>
internal sealed class OrderedSender
{
    private readonly Channel<(string Method, object? Arg)> queue = Channel.CreateUnbounded<(string, object?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly HubConnection connection;
    private readonly ILogger log;

    public OrderedSender(HubConnection connection, ILogger log)
    {
        this.connection = connection;
        this.log = log;
        Drained = Task.Run(PumpAsync);
    }

    /// <summary>Done once stopped and everything given before has gone out (or failed).</summary>
    public Task Drained { get; }

    public void Send(string method, object? arg) => queue.Writer.TryWrite((method, arg));

    public void Stop() => queue.Writer.TryComplete();

    private async Task PumpAsync()
    {
        await foreach (var (method, arg) in queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await connection.SendAsync(method, arg).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                // The connection is closing; its closed event tells the game.
                log.LogDebug("{Method} not sent: {Message}", method, e.Message);
            }
        }
    }
}

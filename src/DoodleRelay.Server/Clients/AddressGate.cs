using DoodleRelay.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// The door of the hubs: an address at its connection quota, or opening connections faster than it
/// may, is answered 429 before any connection is made for it, so that a client churning connections
/// costs an HTTP answer, not a WebSocket, a hub connection and their buffers each time.
/// </summary>
/// <param name="abused">told of every turning away, for the memory an attack leaves behind</param>
public sealed class AddressGate(ServiceLimits limits, AddressQuotas addresses, TimeProvider time, ILogger log, Action? abused = null)
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, (double Tokens, long Last)> buckets = new(StringComparer.Ordinal);
    private readonly RefusalTally refusals = new(time);

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var why = addresses.ConnectionsOf(address) >= limits.MaxConnectionsPerAddress
            ? $"your address holds as many connections as it may ({limits.MaxConnectionsPerAddress})"
            : !TryTake(address) ? $"your address opens connections faster than {limits.ConnectionsPerSecondPerAddress} a second" : null;
        if (why is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        abused?.Invoke();
        if (refusals.Note(out _))
        {
            log.LogWarning("Address {Address} turned away at the door: {Why} ({Count} more turned away since the last such line)", address, why, refusals.Flush());
        }
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        await context.Response.WriteAsync(why, context.RequestAborted).ConfigureAwait(false);
    }

    private bool TryTake(string address)
    {
        lock (gate)
        {
            var now = time.GetTimestamp();
            var burst = Math.Max(1, limits.ConnectionBurstPerAddress);
            var (tokens, last) = buckets.TryGetValue(address, out var b) ? b : (burst, now);
            tokens = Math.Min(burst, tokens + (time.GetElapsedTime(last, now).TotalSeconds * Math.Max(1, limits.ConnectionsPerSecondPerAddress)));
            var ok = tokens >= 1;
            if (ok)
            {
                tokens--;
            }
            // A full bucket is no news: forgotten, so the table holds only addresses busy just now.
            if (tokens >= burst)
            {
                buckets.Remove(address);
            }
            else
            {
                buckets[address] = (tokens, now);
            }
            return ok;
        }
    }
}

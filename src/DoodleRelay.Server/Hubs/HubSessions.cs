using System.Collections.Concurrent;
using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using DoodleRelay.Server.Clients;
using DoodleRelay.Server.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server.Hubs;

/// <summary>
/// The steps both hubs take with their connections: open a session with its outbox, rate limit
/// and connect deadline; run each call in the connection's turn and report refusals; close it.
/// </summary>
internal sealed class HubSessions<TSession>(ServiceState state, ConcurrentDictionary<string, TSession> sessions, ILogger log, string kind)
    where TSession : ClientSession
{
    private ServiceLimits Limits => state.Options.Limits;

    /// <summary>A new connection's session; past the connection limit it is told so and closed.</summary>
    public void Open(HubCallerContext context, HubConnectionContext connection, Func<string, ClientOutbox, CallRateLimiter, TSession> make)
    {
        var id = context.ConnectionId;
        var outbox = new ClientOutbox(connection, Limits.OutboxCapacity, Limits.OutboxMaxBytes, log, kind + " connection " + id, state.Trim.Dropped);
        var session = make(id, outbox, new CallRateLimiter(state.Time, Limits.CallsPerSecond, Limits.CallBurst));
        session.RelayBudget = new ByteRateLimiter(state.Time, Limits.RelayBytesPerSecond, Limits.RelayBytesBurst);
        // The deadline is armed before the session is visible, so nobody sees a session without one.
        _ = CloseIfSilentAsync(session);
        sessions[id] = session;
        state.Idle.Opened();
        if (sessions.Count > Limits.MaxConnections)
        {
            log.LogWarning("Connection limit of {Max} reached; {Kind} connection {Connection} is turned away", Limits.MaxConnections, kind, id);
            session.Close(ServiceCode.ServiceFull, $"the {kind} service holds as many connections as it may; try again later");
        }
    }

    /// <summary>The connection ended: in its turn, after any call in progress, the hub's own leaving steps run, then its outbox stops.</summary>
    public async Task CloseAsync(string connectionId, Func<TSession, Task> leave)
    {
        if (!sessions.TryRemove(connectionId, out var s))
        {
            return;
        }
        state.Idle.Closed();
        await s.Turn.WaitAsync().ConfigureAwait(false);
        try
        {
            s.IsGone = true;
            await leave(s).ConfigureAwait(false);
            s.IsConnected = false;
            s.Outbox.Complete();
        }
        finally
        {
            s.Turn.Release();
        }
    }

    /// <summary>
    /// One call: rate limited, in the connection's turn, refused before connecting when it needs a
    /// connection; a refusal is logged and sent back. The argument travels beside the work so that
    /// the hot paths allocate no closure.
    /// </summary>
    public async Task Call<TArg>(string connectionId, string operation, bool needsConnect, TArg arg, Func<TSession, TArg, Task<RoomAnswer>> work)
    {
        if (!sessions.TryGetValue(connectionId, out var s))
        {
            return;
        }
        if (!s.Limiter.TryTake())
        {
            ReportFlood(s, operation);
            return;
        }
        await s.Turn.WaitAsync().ConfigureAwait(false);
        try
        {
            if (s.IsGone)
            {
                return;
            }
            var answer = needsConnect && !s.IsConnected
                ? new RoomAnswer(ServiceCode.NotConnected, "connect first")
                : await work(s, arg).ConfigureAwait(false);
            if (!answer.IsOk)
            {
                log.LogInformation("Refused {Kind} {Operation} from {User} ({Whereabouts}): {Code} {Reason}",
                    kind, operation, s.UserId, s.Whereabouts, answer.Code, answer.Message);
                s.Send(RoomClientMethods.Refused, new Refusal { Operation = operation, Code = answer.Code, Message = answer.Message });
            }
        }
        finally
        {
            s.Turn.Release();
        }
    }

    private void ReportFlood(TSession s, string operation)
    {
        // One notice a second, however hard the client floods.
        var refused = s.Limiter.TakeRefusalReport();
        if (refused == 0)
        {
            return;
        }
        log.LogWarning("Refused {Count} {Kind} calls from {User} ({Connection}) since the last notice: more than {Rate} a second",
            refused, kind, s.UserId, s.ConnectionId, Limits.CallsPerSecond);
        s.Send(RoomClientMethods.Refused, new Refusal
        {
            Operation = operation,
            Code = ServiceCode.RateLimited,
            Message = $"{refused} calls refused: at most {Limits.CallsPerSecond} a second",
        });
    }

    private async Task CloseIfSilentAsync(TSession s)
    {
        await Task.Delay(TimeSpan.FromSeconds(Limits.ConnectTimeoutSeconds), state.Time).ConfigureAwait(false);
        if (!s.IsConnected && !s.IsGone)
        {
            log.LogInformation("{Kind} connection {Connection} closed: it did not connect within {Seconds} s", kind, s.ConnectionId, Limits.ConnectTimeoutSeconds);
            s.Close(ServiceCode.NotConnected, $"send Connect within {Limits.ConnectTimeoutSeconds} seconds");
        }
    }
}

using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// The bytes the connections of each client address hold received but not yet parsed (the start of
/// a message still coming). Each connection may hold up to the message size limit; together one
/// address may hold at most its budget, so that connections each holding the start of a message
/// that never ends cost a bounded amount per address.
/// </summary>
/// <param name="abused">told of every connection cut for it, for the memory an attack leaves behind</param>
public sealed class UnparsedBudget(long perAddress, ILogger log, Action? abused = null)
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, UnparsedHold> holds = new(StringComparer.Ordinal);
    private readonly RefusalTally refusals = new(TimeProvider.System);

    public long PerAddress { get; } = perAddress;

    /// <summary>Bytes one address holds unparsed now.</summary>
    public long HeldBy(string address)
    {
        lock (gate)
        {
            return holds.TryGetValue(address, out var hold) ? Interlocked.Read(ref hold.Held) : 0;
        }
    }

    /// <summary>A connection from that address starts reading; taken once a connection, never per read.</summary>
    public UnparsedHold Enter(string address)
    {
        lock (gate)
        {
            if (!holds.TryGetValue(address, out var hold))
            {
                holds[address] = hold = new UnparsedHold(address);
            }
            hold.Connections++;
            return hold;
        }
    }

    public void Leave(UnparsedHold hold)
    {
        ArgumentNullException.ThrowIfNull(hold);
        lock (gate)
        {
            if (--hold.Connections <= 0)
            {
                holds.Remove(hold.Address);
            }
        }
    }

    /// <summary>A connection now holds delta bytes more (or fewer); false when its address is past the budget.</summary>
    public bool Change(UnparsedHold hold, long delta)
    {
        ArgumentNullException.ThrowIfNull(hold);
        var total = Interlocked.Add(ref hold.Held, delta);
        return delta <= 0 || total <= PerAddress;
    }

    /// <summary>The log line of a connection cut for it, at most one a second over all addresses and the rest counted.</summary>
    public void Report(string connectionId, UnparsedHold hold, long held)
    {
        ArgumentNullException.ThrowIfNull(hold);
        abused?.Invoke();
        if (refusals.Note(out _))
        {
            log.LogWarning("Connection {Connection} from {Address} cut: it holds {Held} bytes of a message still unfinished and its address {Total} (at most {Max}); {Count} more cut since the last such line",
                connectionId, hold.Address, held, Interlocked.Read(ref hold.Held), PerAddress, refusals.Flush());
        }
    }
}

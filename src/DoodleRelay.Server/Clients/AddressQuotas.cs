using DoodleRelay.Protocol;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// What each client address holds: connections, rooms alive and rooms made in the last minute.
/// One address at its quota is refused while newcomers from any other address still get in.
/// </summary>
public sealed class AddressQuotas(ServiceLimits limits, TimeProvider time)
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, AddressUse> uses = new(StringComparer.Ordinal);

    /// <summary>Counts a new connection; false when the address now holds more than it may (the caller closes it, and counts it closed as usual).</summary>
    public bool ConnectionOpened(string address)
    {
        lock (gate)
        {
            var use = Get(address);
            use.Connections++;
            return use.Connections <= limits.MaxConnectionsPerAddress;
        }
    }

    public void ConnectionClosed(string address)
    {
        lock (gate)
        {
            if (uses.TryGetValue(address, out var use))
            {
                use.Connections--;
                Drop(address, use);
            }
        }
    }

    /// <summary>Takes a room for the address, or says why it may make none now.</summary>
    public string? TryTakeRoom(string address)
    {
        lock (gate)
        {
            var use = Get(address);
            var now = time.GetTimestamp();
            Forget(use, now);
            string? refusal = null;
            if (use.Rooms >= limits.MaxRoomsPerAddress)
            {
                refusal = $"at most {limits.MaxRoomsPerAddress} rooms alive from one address";
            }
            else if (use.Creates.Count >= limits.RoomCreatesPerMinutePerAddress)
            {
                refusal = $"at most {limits.RoomCreatesPerMinutePerAddress} rooms a minute from one address";
            }
            else
            {
                use.Rooms++;
                use.Creates.Enqueue(now);
            }
            Drop(address, use);
            return refusal;
        }
    }

    /// <summary>A room taken was not made after all, or has gone.</summary>
    public void RoomGone(string address)
    {
        lock (gate)
        {
            if (uses.TryGetValue(address, out var use))
            {
                use.Rooms--;
                Drop(address, use);
            }
        }
    }

    public int ConnectionsOf(string address)
    {
        lock (gate)
        {
            return uses.TryGetValue(address, out var use) ? use.Connections : 0;
        }
    }

    public int RoomsOf(string address)
    {
        lock (gate)
        {
            return uses.TryGetValue(address, out var use) ? use.Rooms : 0;
        }
    }

    private AddressUse Get(string address)
    {
        if (!uses.TryGetValue(address, out var use))
        {
            uses[address] = use = new AddressUse();
        }
        return use;
    }

    private void Forget(AddressUse use, long now)
    {
        while (use.Creates.Count > 0 && time.GetElapsedTime(use.Creates.Peek(), now) > TimeSpan.FromMinutes(1))
        {
            use.Creates.Dequeue();
        }
    }

    // An address that holds nothing is forgotten, so the table does not grow with every address ever
    // seen; its minute of creates goes too, as making rooms takes a connection, which is counted anew.
    private void Drop(string address, AddressUse use)
    {
        if (use.Connections <= 0 && use.Rooms <= 0)
        {
            uses.Remove(address);
        }
    }
}

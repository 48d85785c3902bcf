using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Server.Rooms;

/// <summary>
/// The marked ticks of one object's stream, oldest first, within a byte bound: past it the oldest
/// go. What a client entering the room later needs to rebuild the object as the others see it.
/// </summary>
public sealed class ObjectHistory(int maxBytes)
{
    /// <summary>What one kept tick costs besides its payload: its mark and its place in the list.</summary>
    public const int EntryOverhead = 16;

    /// <summary>Payload bytes per message sent to an entering client, so that no message grows large.</summary>
    public const int ChunkBytes = 64 * 1024;

    private readonly Queue<(int Mark, byte[] Payload)> ticks = new();

    public int Bytes { get; private set; }

    public int Count => ticks.Count;

    /// <summary>The oldest mark still kept, or 0 when nothing is.</summary>
    public int OldestMark => ticks.TryPeek(out var first) ? first.Mark : 0;

    public void Add(int mark, byte[] payload)
    {
        var cost = payload.Length + EntryOverhead;
        if (cost > maxBytes)
        {
            return;
        }
        ticks.Enqueue((mark, payload));
        Bytes += cost;
        while (Bytes > maxBytes && ticks.TryDequeue(out var old))
        {
            Bytes -= old.Payload.Length + EntryOverhead;
        }
    }

    /// <summary>The history as messages of at most <see cref="ChunkBytes"/> of payload each (a bigger single tick goes alone).</summary>
    public IEnumerable<StreamHistory> Chunks(int viewId, int owner)
    {
        var marks = new List<int>();
        var payloads = new List<byte[]>();
        var bytes = 0;
        foreach (var (mark, payload) in ticks)
        {
            if (payloads.Count > 0 && bytes + payload.Length > ChunkBytes)
            {
                yield return new StreamHistory { ViewId = viewId, Sender = owner, Marks = [.. marks], Payloads = [.. payloads] };
                marks.Clear();
                payloads.Clear();
                bytes = 0;
            }
            marks.Add(mark);
            payloads.Add(payload);
            bytes += payload.Length;
        }
        if (payloads.Count > 0)
        {
            yield return new StreamHistory { ViewId = viewId, Sender = owner, Marks = [.. marks], Payloads = [.. payloads] };
        }
    }
}

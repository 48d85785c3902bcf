using System.Buffers;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// A growing buffer on the shared pool, for serializing a message without an allocation of its own.
/// Reusable: once its bytes are handed over it starts again with a fresh buffer of the initial size.
/// </summary>
internal sealed class PooledBufferWriter(int initial) : IBufferWriter<byte>, IDisposable
{
    private byte[] buffer = [];
    private int written;

    public void Advance(int count) => written += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return buffer.AsMemory(written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return buffer.AsSpan(written);
    }

    /// <summary>
    /// Hands the bytes over: the pooled buffer itself when the message is at most pooledLimit bytes,
    /// otherwise an exact copy (the pooled one goes back at once).
    /// </summary>
    public (byte[] Bytes, int Length) Detach(int pooledLimit)
    {
        var length = written;
        if (length <= pooledLimit)
        {
            var held = buffer;
            buffer = [];
            written = 0;
            return (held, length);
        }
        var copy = buffer.AsSpan(0, length).ToArray();
        return (copy, length);
    }

    /// <summary>Gives the buffer back to the pool; the writer may be used again.</summary>
    public void Dispose()
    {
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = [];
        }
        written = 0;
    }

    private void Reserve(int sizeHint)
    {
        var need = written + Math.Max(sizeHint, 16);
        if (need <= buffer.Length)
        {
            return;
        }
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(need, Math.Max(initial, buffer.Length * 2)));
        buffer.AsSpan(0, written).CopyTo(bigger);
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        buffer = bigger;
    }
}

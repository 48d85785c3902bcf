using System.Buffers;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// One hub message as it goes on the wire, serialized once and handed as it is to every recipient:
/// a room's tick costs one serialization however many players it reaches. The bytes are pooled and
/// go back to the pool when the last outbox holding them has written them.
/// </summary>
public sealed class RelayFrame : SerializedHubMessage
{
    /// <summary>Frames up to this size take their bytes from the pool; bigger ones are rare and go to the collector, so a burst of them is given back.</summary>
    public const int PooledBytes = 64 * 1024;

    // A tick's frame is made on the sender's thread: the writer and the list the framework reads
    // the bytes from once are kept per thread, so that a frame is this object and its bytes only.
    [ThreadStatic]
    private static PooledBufferWriter? spareWriter;

    [ThreadStatic]
    private static SerializedMessage[]? spareOne;

    private byte[] buffer;
    private readonly bool pooled;
    private int references = 1;

    private RelayFrame(SerializedMessage[] one, byte[] buffer, int length, string protocolName, bool closesAfter, string method, object?[] args, bool pooled = true)
        : base(one)
    {
        this.buffer = buffer;
        this.pooled = pooled;
        Method = method;
        Args = args;
        Length = length;
        ProtocolName = protocolName;
        ClosesAfter = closesAfter;
    }

    public int Length { get; }

    /// <summary>What was serialized, for a client of another protocol.</summary>
    public string Method { get; }

    public object?[] Args { get; }

    public string ProtocolName { get; }

    /// <summary>The connection's last message: it is ended once this is written.</summary>
    public bool ClosesAfter { get; }

    public ReadOnlyMemory<byte> Bytes => buffer.AsMemory(0, Length);

    /// <summary>What every recipient's connection writes when this frame goes alone, made once rather than per recipient.</summary>
    public SerializedHubMessage Serialized => this;

    /// <summary>Serializes an invocation of that client method; the caller holds one reference and releases it when done handing it out.</summary>
    public static RelayFrame Make(IHubProtocol protocol, string method, object?[] args, bool closesAfter = false)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        var writer = spareWriter ?? new PooledBufferWriter(256);
        spareWriter = null;
        try
        {
            protocol.WriteMessage(new InvocationMessage(method, args), writer);
            var (bytes, length) = writer.Detach(PooledBytes);
            var one = spareOne ?? new SerializedMessage[1];
            spareOne = null;
            one[0] = new SerializedMessage(protocol.Name, bytes.AsMemory(0, length));
            var frame = new RelayFrame(one, bytes, length, protocol.Name, closesAfter, method, args);
            // The framework copied it; the list must not keep the bytes from the pool.
            one[0] = default;
            spareOne = one;
            return frame;
        }
        finally
        {
            writer.Dispose();
            spareWriter = writer;
        }
    }

    /// <summary>A message another node serialized, as it came: its bytes are its own, not the pool's.</summary>
    public static RelayFrame Wrap(byte[] bytes, string protocolName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new RelayFrame([new SerializedMessage(protocolName, bytes)], bytes, bytes.Length, protocolName, false, "", [], pooled: false);
    }

    public void AddReference() => Interlocked.Increment(ref references);

    public void Release()
    {
        var left = Interlocked.Decrement(ref references);
        if (left == 0)
        {
            var held = Interlocked.Exchange(ref buffer, []);
            if (pooled && held.Length is > 0 and <= PooledBytes)
            {
                ArrayPool<byte>.Shared.Return(held);
            }
        }
        else if (left < 0)
        {
            throw new InvalidOperationException("A relay frame was released more often than it was held.");
        }
    }
}

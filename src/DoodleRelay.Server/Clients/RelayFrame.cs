using System.Buffers;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// One hub message as it goes on the wire, serialized once and handed as it is to every recipient:
/// a room's tick costs one serialization however many players it reaches. The bytes are pooled and
/// go back to the pool when the last outbox holding them has written them.
/// </summary>
public sealed class RelayFrame
{
    /// <summary>Frames up to this size take their bytes from the pool; bigger ones are rare and go to the collector, so a burst of them is given back.</summary>
    public const int PooledBytes = 64 * 1024;

    private byte[] buffer;
    private readonly bool pooled;
    private int references = 1;

    private RelayFrame(byte[] buffer, int length, string protocolName, bool closesAfter, string method, object?[] args, bool pooled = true)
    {
        this.buffer = buffer;
        this.pooled = pooled;
        Method = method;
        Args = args;
        // What every recipient's connection writes when this frame goes alone, made once rather than per recipient.
        Serialized = new SerializedHubMessage([new SerializedMessage(protocolName, buffer.AsMemory(0, length))]);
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

    public SerializedHubMessage Serialized { get; }

    /// <summary>Serializes an invocation of that client method; the caller holds one reference and releases it when done handing it out.</summary>
    public static RelayFrame Make(IHubProtocol protocol, string method, object?[] args, bool closesAfter = false)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        var writer = new PooledBufferWriter(256);
        try
        {
            protocol.WriteMessage(new InvocationMessage(method, args), writer);
            var (bytes, length) = writer.Detach(PooledBytes);
            return new RelayFrame(bytes, length, protocol.Name, closesAfter, method, args);
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>A message another node serialized, as it came: its bytes are its own, not the pool's.</summary>
    public static RelayFrame Wrap(byte[] bytes, string protocolName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new RelayFrame(bytes, bytes.Length, protocolName, false, "", [], pooled: false);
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

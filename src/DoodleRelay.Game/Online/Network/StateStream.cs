using System.Numerics;
using DoodleRelay.Protocol.Values;

namespace DoodleRelay.Game.Online.Network;

/// <summary>
/// One tick of a networked object's state: the owner writes typed items, every other client
/// reads them back in the same order.
/// </summary>
public sealed class StateStream
{
    private readonly PackedWriter? writer;
    private readonly PackedReader? reader;

    private StateStream(PackedWriter? writer, PackedReader? reader)
    {
        this.writer = writer;
        this.reader = reader;
    }

    public static StateStream ForWriting(PackedWriter writer) => new(writer, null);

    public static StateStream ForReading(byte[] payload) => new(null, new PackedReader(payload));

    public bool IsWriting => writer is not null;

    public bool IsReading => reader is not null;

    /// <summary>
    /// Writing: 0 sends the tick to the present players only; any other mark has the service keep
    /// it, under that mark, for players who enter the room later.
    /// </summary>
    public int Mark { get; private set; }

    /// <summary>Asks the service to keep this tick under the mark (the last call of a tick wins).</summary>
    public void Keep(int mark) => Mark = IsWriting ? mark : throw new InvalidOperationException("Only a tick being written can be kept.");

    /// <summary>Reading: items are left to read. Writing: something was written.</summary>
    public bool HasData => reader?.HasMore ?? writer!.Count > 0;

    public void SendNext(bool value) => Writer.Write(value);

    public void SendNext(int value) => Writer.Write(value);

    public void SendNext(float value) => Writer.Write(value);

    public void SendNext(Vector3 value) => Writer.Write(value);

    public bool ReceiveBool() => Reader.ReadBool();

    public int ReceiveInt() => Reader.ReadInt();

    public float ReceiveFloat() => Reader.ReadFloat();

    public Vector3 ReceiveVector3() => Reader.ReadVector3();

    private PackedWriter Writer => writer ?? throw new InvalidOperationException("This stream is being read, not written.");

    private PackedReader Reader => reader ?? throw new InvalidOperationException("This stream is being written, not read.");
}

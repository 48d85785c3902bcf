using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>A remote call as the receivers get it.</summary>
[MessagePackObject]
public sealed class RpcMessage
{
    [Key(0)]
    public int ViewId { get; set; }

    [Key(1)]
    public string Method { get; set; } = "";

    /// <summary>Who really sent it, as the service knows.</summary>
    [Key(2)]
    public int Sender { get; set; }

    [Key(3)]
    public int SpeaksFor { get; set; }

    [Key(4)]
    public byte[] Args { get; set; } = [];
}

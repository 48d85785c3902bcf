using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>A remote call on an object, to everybody or to the master client.</summary>
[MessagePackObject]
public sealed class RpcRequest
{
    [Key(0)]
    public int ViewId { get; set; }

    [Key(1)]
    public string Method { get; set; } = "";

    [Key(2)]
    public RpcTarget Target { get; set; }

    /// <summary>The player the call is made for: the caller, or (master client only) anyone.</summary>
    [Key(3)]
    public int SpeaksFor { get; set; }

    /// <summary>Arguments as packed values.</summary>
    [Key(4)]
    public byte[]? Args { get; set; }
}

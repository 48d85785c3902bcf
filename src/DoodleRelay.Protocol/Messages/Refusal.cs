using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>A request the service did not carry out; the room is as it was.</summary>
[MessagePackObject]
public sealed class Refusal
{
    /// <summary>The hub method that was refused.</summary>
    [Key(0)]
    public string Operation { get; set; } = "";

    [Key(1)]
    public short Code { get; set; }

    [Key(2)]
    public string Message { get; set; } = "";
}

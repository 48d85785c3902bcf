using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>The service closes this connection right after this message.</summary>
[MessagePackObject]
public sealed class ClosingNotice
{
    [Key(0)]
    public short Code { get; set; }

    [Key(1)]
    public string Message { get; set; } = "";
}

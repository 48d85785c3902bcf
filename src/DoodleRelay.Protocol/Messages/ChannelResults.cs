using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>The answer to a subscribe: one result per channel asked for.</summary>
[MessagePackObject]
public sealed class ChannelResults
{
    [Key(0)]
    public string[] Channels { get; set; } = [];

    [Key(1)]
    public bool[] Results { get; set; } = [];
}

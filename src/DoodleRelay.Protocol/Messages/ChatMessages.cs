using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Messages published to a channel, each with its publisher's identity.</summary>
[MessagePackObject]
public sealed class ChatMessages
{
    [Key(0)]
    public string Channel { get; set; } = "";

    [Key(1)]
    public string[] Senders { get; set; } = [];

    [Key(2)]
    public string[] Messages { get; set; } = [];
}

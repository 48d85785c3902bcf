using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Who a chat client is: its application and the identity the room service gave it.</summary>
[MessagePackObject]
public sealed class ChatConnectRequest
{
    [Key(0)]
    public string AppId { get; set; } = "";

    [Key(1)]
    public string AppVersion { get; set; } = "";

    [Key(2)]
    public string? UserId { get; set; }

    [Key(3)]
    public string? Token { get; set; }
}

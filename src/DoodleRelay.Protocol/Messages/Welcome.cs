using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>The connect was accepted.</summary>
[MessagePackObject]
public sealed class Welcome
{
    [Key(0)]
    public string UserId { get; set; } = "";

    /// <summary>Proof of the identity: presented again on a reconnect and to the chat service.</summary>
    [Key(1)]
    public string Token { get; set; } = "";

    /// <summary>State streams are written this many times a second.</summary>
    [Key(2)]
    public int TickRateHz { get; set; }
}

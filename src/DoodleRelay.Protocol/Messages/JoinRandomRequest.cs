using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Enter any open, visible room that fits.</summary>
[MessagePackObject]
public sealed class JoinRandomRequest
{
    /// <summary>Every entry must equal the room's listed property of that key.</summary>
    [Key(0)]
    public Dictionary<string, string?>? ExpectedProperties { get; set; }

    /// <summary>0 takes any size.</summary>
    [Key(1)]
    public byte ExpectedMaxPlayers { get; set; }

    [Key(2)]
    public Dictionary<string, string?>? PlayerProperties { get; set; }
}

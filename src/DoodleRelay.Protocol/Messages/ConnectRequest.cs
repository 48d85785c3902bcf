using MessagePack;

namespace DoodleRelay.Protocol.Messages;

/// <summary>Who the client is: the application it belongs to and, on a reconnect, the identity it had.</summary>
[MessagePackObject]
public sealed class ConnectRequest
{
    [Key(0)]
    public string AppId { get; set; } = "";

    [Key(1)]
    public string AppVersion { get; set; } = "";

    /// <summary>An identity given earlier by this service, with its token; empty for a new one.</summary>
    [Key(2)]
    public string? UserId { get; set; }

    [Key(3)]
    public string? Token { get; set; }
}

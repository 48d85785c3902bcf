namespace DoodleRelay.Protocol;

/// <summary>
/// The bounds the service enforces, with their defaults. A deployment may change them in its
/// settings; clients learn nothing from them except the refusals.
/// </summary>
public sealed class ServiceLimits
{
    /// <summary>Largest hub message the transport accepts; past it the connection is closed.</summary>
    public int MaxMessageBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// Bytes the connections of one client address may hold of messages still arriving, together;
    /// past it the connection that adds to them is cut. Four of the largest messages at once.
    /// </summary>
    public int MaxUnparsedBytesPerAddress { get; set; } = 1024 * 1024;

    public int MaxNameLength { get; set; } = 32;

    public int MaxPlayersPerRoom { get; set; } = 16;

    public int MaxRooms { get; set; } = 20_000;

    public int MaxConnections { get; set; } = 20_000;

    public int MaxPropertyKeyLength { get; set; } = 64;

    /// <summary>Characters of one property value; a room info of sixteen players fits many times over.</summary>
    public int MaxPropertyValueLength { get; set; } = 8 * 1024;

    public int MaxPropertiesPerTable { get; set; } = 32;

    public int MaxLobbyProperties { get; set; } = 4;

    public int MaxPlayerTtlSeconds { get; set; } = 300;

    public int MaxObjectsPerPlayer { get; set; } = 16;

    public int MaxTemplateNameLength { get; set; } = 64;

    public int MaxMethodNameLength { get; set; } = 64;

    public int MaxRpcArgsBytes { get; set; } = 4 * 1024;

    public int MaxStreamBytes { get; set; } = 8 * 1024;

    /// <summary>Bytes of marked ticks kept for one object; past it the oldest go first.</summary>
    public int MaxStreamHistoryBytes { get; set; } = 256 * 1024;

    public int MaxChatBytes { get; set; } = 2 * 1024;

    public int MaxChannelsPerConnection { get; set; } = 8;

    public int MaxSubscribersPerChannel { get; set; } = 64;

    /// <summary>Sustained hub calls per second per connection; a drawing client makes about 35.</summary>
    public int CallsPerSecond { get; set; } = 100;

    public int CallBurst { get; set; } = 200;

    public int RoomCreatesPerMinute { get; set; } = 30;

    /// <summary>Connections (room and chat) from one client address; a household or a small party behind one router fits.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Rooms alive that were made from one client address.</summary>
    public int MaxRoomsPerAddress { get; set; } = 32;

    public int RoomCreatesPerMinutePerAddress { get; set; } = 60;

    /// <summary>Hub connections one client address may open a second, sustained; a game window opens two, and again after a loss.</summary>
    public int ConnectionsPerSecondPerAddress { get; set; } = 10;

    public int ConnectionBurstPerAddress { get; set; } = 40;

    /// <summary>Messages waiting for one client; past it the client is too slow and is closed.</summary>
    public int OutboxCapacity { get; set; } = 4096;

    /// <summary>
    /// Bytes waiting for one client; past it he is closed. Above what a player entering a full room
    /// is sent at once (the kept strokes of sixteen canvases).
    /// </summary>
    public int OutboxMaxBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Bytes a second one connection may have relayed to the others of his room (stream ticks, calls, property writes); past it they are refused.</summary>
    public int RelayBytesPerSecond { get; set; } = 128 * 1024;

    /// <summary>Bytes he may send at once above the rate: a few of the largest messages.</summary>
    public int RelayBytesBurst { get; set; } = 1024 * 1024;

    /// <summary>Seconds a new connection has to say who it is.</summary>
    public int ConnectTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds a network connection may wait before its first request (and between requests) before it is cut.</summary>
    public int RequestTimeoutSeconds { get; set; } = 10;
}

namespace DoodleRelay.Protocol;

/// <summary>Methods the room hub calls on a client.</summary>
public static class RoomClientMethods
{
    /// <summary>The connect was accepted: the client's identity and the stream tick rate.</summary>
    public const string Welcome = nameof(Welcome);

    /// <summary>The client may create or join a room (after connecting and after every leave).</summary>
    public const string Ready = nameof(Ready);

    public const string Refused = nameof(Refused);
    public const string Joined = nameof(Joined);
    public const string Left = nameof(Left);
    public const string PlayerEntered = nameof(PlayerEntered);
    public const string PlayerLeft = nameof(PlayerLeft);
    public const string RoomPropertiesChanged = nameof(RoomPropertiesChanged);
    public const string RoomSettingsChanged = nameof(RoomSettingsChanged);
    public const string PlayerPropertiesChanged = nameof(PlayerPropertiesChanged);
    public const string MasterChanged = nameof(MasterChanged);
    public const string ObjectCreated = nameof(ObjectCreated);
    public const string ObjectDestroyed = nameof(ObjectDestroyed);
    public const string Rpc = nameof(Rpc);
    public const string Stream = nameof(Stream);

    /// <summary>An object's kept ticks, oldest first, for a client that has just entered the room.</summary>
    public const string StreamHistory = nameof(StreamHistory);

    /// <summary>The service is about to close this connection, and why.</summary>
    public const string Closing = nameof(Closing);
}

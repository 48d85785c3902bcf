namespace DoodleRelay.Protocol;

/// <summary>Methods a client calls on the room hub. Every answer comes back as a client method, in order with the room's other news.</summary>
public static class RoomHubMethods
{
    public const string Connect = nameof(Connect);
    public const string CreateRoom = nameof(CreateRoom);
    public const string JoinRoom = nameof(JoinRoom);
    public const string JoinRandomRoom = nameof(JoinRandomRoom);
    public const string LeaveRoom = nameof(LeaveRoom);
    public const string SetRoomProperties = nameof(SetRoomProperties);
    public const string SetRoomSettings = nameof(SetRoomSettings);
    public const string SetPlayerProperties = nameof(SetPlayerProperties);
    public const string SetMasterClient = nameof(SetMasterClient);
    public const string CloseConnection = nameof(CloseConnection);
    public const string Instantiate = nameof(Instantiate);
    public const string DestroyObject = nameof(DestroyObject);
    public const string Rpc = nameof(Rpc);
    public const string Stream = nameof(Stream);
}

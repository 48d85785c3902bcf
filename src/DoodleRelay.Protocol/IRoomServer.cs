using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Protocol;

/// <summary>
/// What a client calls on the room hub. Every answer comes back as a client method, in order with
/// the room's other news. The method names are the wire names: older clients speak them, so a
/// rename is a break. Arguments may arrive missing from a hostile client, hence nullable.
/// </summary>
public interface IRoomServer
{
    Task Connect(ConnectRequest? request);

    Task CreateRoom(CreateRoomRequest? request);

    Task JoinRoom(JoinRoomRequest? request);

    Task JoinRandomRoom(JoinRandomRequest? request);

    Task LeaveRoom(bool becomeInactive);

    /// <summary>Properties of the room itself; the update's number is ignored.</summary>
    Task SetRoomProperties(PropertiesUpdate? update);

    Task SetRoomSettings(RoomSettings? settings);

    /// <summary>Properties of the player the update names by number.</summary>
    Task SetPlayerProperties(PropertiesUpdate? update);

    Task SetMasterClient(int number);

    Task CloseConnection(int number);

    Task Instantiate(InstantiateRequest? request);

    Task DestroyObject(int viewId);

    Task Rpc(RpcRequest? request);

    Task Stream(StreamPacket? packet);
}

using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Protocol;

/// <summary>What the room hub calls on a client. The method names are the wire names.</summary>
public interface IRoomClient
{
    /// <summary>The connect was accepted: the client's identity and the stream tick rate.</summary>
    Task Welcome(Messages.Welcome welcome);

    /// <summary>The client may create or join a room (after connecting and after every leave).</summary>
    Task Ready();

    /// <summary>A call of the client's was turned down; the refusal names the call.</summary>
    Task Refused(Refusal refusal);

    Task Joined(RoomSnapshot room);

    Task Left(LeftNotice notice);

    Task PlayerEntered(PlayerSnapshot player);

    Task PlayerLeft(PlayerLeftNotice notice);

    Task RoomPropertiesChanged(PropertiesUpdate update);

    Task RoomSettingsChanged(RoomSettings settings);

    Task PlayerPropertiesChanged(PropertiesUpdate update);

    Task MasterChanged(int number);

    Task ObjectCreated(NetworkObjectInfo info);

    Task ObjectDestroyed(int viewId);

    Task Rpc(RpcMessage call);

    Task Stream(StreamPacket packet);

    /// <summary>An object's kept ticks, oldest first, for a client that has just entered the room.</summary>
    Task StreamHistory(Messages.StreamHistory history);

    /// <summary>The service is about to close this connection, and why.</summary>
    Task Closing(ClosingNotice notice);
}

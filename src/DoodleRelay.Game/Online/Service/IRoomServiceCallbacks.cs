using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Game.Online.Service;

/// <summary>What the room service client reports, always on the thread its owner chose (the game's main thread).</summary>
public interface IRoomServiceCallbacks
{
    void OnConnected();

    /// <summary>Ready to create or join rooms: after connecting and after leaving a room.</summary>
    void OnConnectedToMaster();

    void OnDisconnected(string cause);

    void OnCreatedRoom();

    void OnCreateRoomFailed(short returnCode, string message);

    void OnJoinedRoom();

    void OnJoinRoomFailed(short returnCode, string message);

    void OnJoinRandomFailed(short returnCode, string message);

    void OnLeftRoom();

    void OnPlayerEnteredRoom(ClientPlayer player);

    /// <summary>A player left; when the service keeps his place he is in the room's inactive numbers.</summary>
    void OnPlayerLeftRoom(ClientPlayer player);

    /// <summary>A player who had dropped out will not come back: his kept place is gone.</summary>
    void OnInactivePlayerGone(int number);

    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, string?> changed);

    /// <summary>Maximum players, open or visible changed.</summary>
    void OnRoomSettingsUpdate();

    void OnPlayerPropertiesUpdate(ClientPlayer player, IReadOnlyDictionary<string, string?> changed);

    void OnMasterClientSwitched(ClientPlayer newMaster);

    /// <summary>Any other request the service did not carry out.</summary>
    void OnRefused(string operation, short code, string message);

    void OnObjectCreated(NetworkObjectInfo info);

    void OnObjectDestroyed(int viewId);

    void OnRpc(RpcMessage call);

    void OnStream(StreamPacket packet);

    /// <summary>An object's kept ticks, right after entering a room, before any newer tick.</summary>
    void OnStreamHistory(StreamHistory history);
}

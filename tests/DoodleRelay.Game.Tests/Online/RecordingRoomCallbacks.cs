/*
 * Writes each callback of the room client as one entry in Heard, through Hear, which also notes
 * the managed thread it ran on. Only the name is kept, except for a disconnect, which adds its
 * cause; codes, players, changed properties and packets are dropped. The list and the set have no
 * lock, so the callbacks should run on the thread that reads them, as they do when a test drains
 * the client's queue itself.
 */
using DoodleRelay.Game.Online.Service;
using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>The room client's callbacks as a list of what was heard, in order, and where.</summary>
internal sealed class RecordingRoomCallbacks : IRoomServiceCallbacks
{
    public List<string> Heard { get; } = [];

    /// <summary>The threads the callbacks ran on.</summary>
    public HashSet<int> Threads { get; } = [];

    private void Hear(string what)
    {
        // A set holds each thread once, so callbacks that all came on the test's thread leave
        // exactly one id to compare.
        Threads.Add(Environment.CurrentManagedThreadId);
        Heard.Add(what);
    }

    /// <summary>
    /// This name is also the start of OnConnectedToMaster, so count it by equality and not by
    /// prefix.
    /// </summary>
    public void OnConnected() => Hear(nameof(OnConnected));

    public void OnConnectedToMaster() => Hear(nameof(OnConnectedToMaster));

    /// <summary>
    /// The cause follows the name, as in "OnDisconnected: cause", so a search for the bare name has
    /// to go by prefix.
    /// </summary>
    public void OnDisconnected(string cause) => Hear($"{nameof(OnDisconnected)}: {cause}");

    public void OnCreatedRoom() => Hear(nameof(OnCreatedRoom));

    public void OnCreateRoomFailed(short returnCode, string message) => Hear(nameof(OnCreateRoomFailed));

    public void OnJoinedRoom() => Hear(nameof(OnJoinedRoom));

    public void OnJoinRoomFailed(short returnCode, string message) => Hear(nameof(OnJoinRoomFailed));

    public void OnJoinRandomFailed(short returnCode, string message) => Hear(nameof(OnJoinRandomFailed));

    public void OnLeftRoom() => Hear(nameof(OnLeftRoom));

    public void OnPlayerEnteredRoom(ClientPlayer player) => Hear(nameof(OnPlayerEnteredRoom));

    public void OnPlayerLeftRoom(ClientPlayer player) => Hear(nameof(OnPlayerLeftRoom));

    public void OnInactivePlayerGone(int number) => Hear(nameof(OnInactivePlayerGone));

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, string?> changed) => Hear(nameof(OnRoomPropertiesUpdate));

    public void OnRoomSettingsUpdate() => Hear(nameof(OnRoomSettingsUpdate));

    public void OnPlayerPropertiesUpdate(ClientPlayer player, IReadOnlyDictionary<string, string?> changed) => Hear(nameof(OnPlayerPropertiesUpdate));

    public void OnMasterClientSwitched(ClientPlayer newMaster) => Hear(nameof(OnMasterClientSwitched));

    public void OnRefused(string operation, short code, string message) => Hear(nameof(OnRefused));

    public void OnObjectCreated(NetworkObjectInfo info) => Hear(nameof(OnObjectCreated));

    public void OnObjectDestroyed(int viewId) => Hear(nameof(OnObjectDestroyed));

    public void OnRpc(RpcMessage call) => Hear(nameof(OnRpc));

    public void OnStream(StreamPacket packet) => Hear(nameof(OnStream));

    public void OnStreamHistory(StreamHistory history) => Hear(nameof(OnStreamHistory));
}

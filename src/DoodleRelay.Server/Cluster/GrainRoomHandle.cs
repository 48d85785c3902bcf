using DoodleRelay.Protocol.Messages;
using DoodleRelay.Server.Clients;
using DoodleRelay.Server.Rooms;

namespace DoodleRelay.Server.Cluster;

/// <summary>A room connection's way to its room's grain.</summary>
internal sealed class GrainRoomHandle(string name, IRoomGrain grain, ServiceState state) : IRoomHandle
{
    public string Name { get; } = name;

    public async Task<(RoomAnswer Answer, int Number)> EnterAsync(string userId, IClientLink link, IReadOnlyDictionary<string, string?> given, bool rejoin,
        JoinRandomRequest? random)
    {
        var session = (ClientSession)link;
        var answer = await grain.Enter(new MemberRef(state.Node, session.ConnectionId, userId, state.Gateway), new Dictionary<string, string?>(given, StringComparer.Ordinal), rejoin, random)
            .ConfigureAwait(false);
        return (answer.Answer, answer.Number);
    }

    public Task<bool> LeaveAsync(int number, bool inactive) => grain.Leave(number, inactive);

    public Task<RoomAnswer> SetPropertiesAsync(int caller, PropertiesUpdate update) => grain.SetProperties(caller, update);

    public Task<RoomAnswer> SetSettingsAsync(int caller, RoomSettings settings) => grain.SetSettings(caller, settings);

    public Task<RoomAnswer> SetMasterAsync(int caller, int target) => grain.SetMaster(caller, target);

    public Task<RoomAnswer> CloseConnectionAsync(int caller, int target) => grain.CloseConnection(caller, target);

    public Task<RoomAnswer> InstantiateAsync(int caller, InstantiateRequest request) => grain.Instantiate(caller, request);

    public Task<RoomAnswer> DestroyObjectAsync(int caller, int viewId) => grain.DestroyObject(caller, viewId);

    public Task<RoomAnswer> RpcAsync(int caller, RpcRequest request) => grain.Rpc(caller, request);

    public Task<RoomAnswer> StreamAsync(int caller, StreamPacket packet) => grain.Stream(caller, packet);

    public Task<bool> HasPresentUserAsync(string userId) => grain.HasPresentUser(userId);
}

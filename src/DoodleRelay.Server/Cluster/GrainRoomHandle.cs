using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using DoodleRelay.Server.Clients;
using DoodleRelay.Server.Rooms;

namespace DoodleRelay.Server.Cluster;

/// <summary>
/// A room connection's way to its room's grain. What its owner has relayed to the others is
/// counted here, on his own node, before the call goes: the grain may live on another.
/// </summary>
internal sealed class GrainRoomHandle(string name, IRoomGrain grain, ServiceState state, ClientSession? owner = null) : IRoomHandle
{
    public string Name { get; } = name;

    public async Task<(RoomAnswer Answer, int Number)> EnterAsync(string userId, IClientLink link, IReadOnlyDictionary<string, string?> given, bool rejoin,
        JoinRandomRequest? random)
    {
        var session = (ClientSession)link;
        owner = session;
        var answer = await grain.Enter(new MemberRef(state.Node, session.ConnectionId, userId, state.Gateway), new Dictionary<string, string?>(given, StringComparer.Ordinal), rejoin, random)
            .ConfigureAwait(false);
        return (answer.Answer, answer.Number);
    }

    public Task<bool> LeaveAsync(int number, bool inactive) => grain.Leave(number, inactive);

    public Task<RoomAnswer> SetPropertiesAsync(int caller, PropertiesUpdate update) =>
        Budget((update.Properties ?? []).Sum(c => c.Key.Length + (c.Value?.Length ?? 0))) ?? grain.SetProperties(caller, update);

    public Task<RoomAnswer> SetSettingsAsync(int caller, RoomSettings settings) => grain.SetSettings(caller, settings);

    public Task<RoomAnswer> SetMasterAsync(int caller, int target) => grain.SetMaster(caller, target);

    public Task<RoomAnswer> CloseConnectionAsync(int caller, int target) => grain.CloseConnection(caller, target);

    public Task<RoomAnswer> InstantiateAsync(int caller, InstantiateRequest request) => grain.Instantiate(caller, request);

    public Task<RoomAnswer> DestroyObjectAsync(int caller, int viewId) => grain.DestroyObject(caller, viewId);

    public Task<RoomAnswer> RpcAsync(int caller, RpcRequest request) => Budget((request.Args?.Length ?? 0) + (request.Method?.Length ?? 0)) ?? grain.Rpc(caller, request);

    public Task<RoomAnswer> StreamAsync(int caller, StreamPacket packet) => Budget(packet.Payload?.Length ?? 0) ?? grain.Stream(caller, packet);

    public Task<bool> HasPresentUserAsync(string userId) => grain.HasPresentUser(userId);

    /// <summary>Null when the caller may relay that many bytes (they are taken), else the refusal.</summary>
    private Task<RoomAnswer>? Budget(int bytes) =>
        owner is null || owner.TryRelay(bytes) ? null
        : Task.FromResult(new RoomAnswer(ServiceCode.RateLimited,
            $"{bytes} bytes refused: at most {state.Options.Limits.RelayBytesPerSecond} bytes a second to the others of the room"));
}

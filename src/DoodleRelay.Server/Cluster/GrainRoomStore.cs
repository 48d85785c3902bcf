using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using DoodleRelay.Server.Clients;
using DoodleRelay.Server.Rooms;

namespace DoodleRelay.Server.Cluster;

/// <summary>Rooms as grains: a name is a grain's key, random matching asks the shard of the values it expects.</summary>
internal sealed class GrainRoomStore(IGrainFactory grains, ServiceState state) : IRoomStore
{
    private ServiceLimits Limits => state.Options.Limits;

    public async Task<(RoomAnswer Answer, IRoomHandle? Room)> CreateAsync(CreateRoomRequest request, string userId, IClientLink creator, string address)
    {
        var named = !string.IsNullOrEmpty(request.Name);
        if (named && !NameRules.IsValidName(request.Name, Limits.MaxNameLength))
        {
            // Before any grain is made for it.
            return (new(ServiceCode.BadRequest, $"room names are 1 to {Limits.MaxNameLength} letters, digits, '-', '_' or '.'"), null);
        }
        var member = new MemberRef(state.Node, ((ClientSession)creator).ConnectionId, userId, state.Gateway);
        var answer = new RoomAnswer(ServiceCode.NameTaken, "no free room name was found");
        // A generated name is long enough that a clash is a freak; try a few anyway.
        for (var attempt = 0; attempt < (named ? 1 : 8); attempt++)
        {
            var name = named ? request.Name! : RoomDirectory.NewName();
            var grain = grains.GetGrain<IRoomGrain>(name);
            answer = await grain.Create(request, member, address).ConfigureAwait(false);
            if (answer.IsOk)
            {
                return (answer, new GrainRoomHandle(name, grain, state, (ClientSession)creator));
            }
            if (answer.Code != ServiceCode.NameTaken)
            {
                break;
            }
        }
        return (answer, null);
    }

    public async ValueTask<IRoomHandle?> FindAsync(string name)
    {
        var grain = grains.GetGrain<IRoomGrain>(name);
        return await grain.Exists().ConfigureAwait(false) ? new GrainRoomHandle(name, grain, state) : null;
    }

    public async Task<IReadOnlyList<IRoomHandle>> CandidatesAsync(JoinRandomRequest request)
    {
        // The wire's dictionaries compare keys in a way of their own, which the cluster does not carry: an ordinal copy goes.
        var expected = request.ExpectedProperties is null ? null : new Dictionary<string, string?>(request.ExpectedProperties, StringComparer.Ordinal);
        var names = await grains.GetGrain<IMatchGrain>(MatchShard.Of(expected)).Candidates(expected, request.ExpectedMaxPlayers).ConfigureAwait(false);
        return [.. names.Select(n => new GrainRoomHandle(n, grains.GetGrain<IRoomGrain>(n), state))];
    }
}

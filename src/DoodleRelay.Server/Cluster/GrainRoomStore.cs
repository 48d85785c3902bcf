using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using DoodleRelay.Server.Clients;
using DoodleRelay.Server.Rooms;

namespace DoodleRelay.Server.Cluster;

/// <summary>Rooms as grains: a name is a grain's key, random matching asks the shard of the values it expects.</summary>
internal sealed class GrainRoomStore(IGrainFactory grains, string node, ServiceLimits limits) : IRoomStore
{
    public async Task<(RoomAnswer Answer, IRoomHandle? Room)> CreateAsync(CreateRoomRequest request, string userId, IClientLink creator, string address)
    {
        var named = !string.IsNullOrEmpty(request.Name);
        if (named && !NameRules.IsValidName(request.Name, limits.MaxNameLength))
        {
            // Before any grain is made for it.
            return (new(ServiceCode.BadRequest, $"room names are 1 to {limits.MaxNameLength} letters, digits, '-', '_' or '.'"), null);
        }
        var member = new MemberRef(node, ((ClientSession)creator).ConnectionId, userId);
        var answer = new RoomAnswer(ServiceCode.NameTaken, "no free room name was found");
        // A generated name is long enough that a clash is a freak; try a few anyway.
        for (var attempt = 0; attempt < (named ? 1 : 8); attempt++)
        {
            var name = named ? request.Name! : RoomDirectory.NewName();
            var grain = grains.GetGrain<IRoomGrain>(name);
            answer = await grain.Create(request, member, address).ConfigureAwait(false);
            if (answer.IsOk)
            {
                return (answer, new GrainRoomHandle(name, grain, node));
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
        return await grain.Exists().ConfigureAwait(false) ? new GrainRoomHandle(name, grain, node) : null;
    }

    public async Task<IReadOnlyList<IRoomHandle>> CandidatesAsync(JoinRandomRequest request)
    {
        var names = await grains.GetGrain<IMatchGrain>(MatchShard.Of(request.ExpectedProperties))
            .Candidates(request.ExpectedProperties, request.ExpectedMaxPlayers).ConfigureAwait(false);
        return [.. names.Select(n => new GrainRoomHandle(n, grains.GetGrain<IRoomGrain>(n), node))];
    }
}

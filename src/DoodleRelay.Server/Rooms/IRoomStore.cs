using DoodleRelay.Protocol.Messages;
using DoodleRelay.Server.Clients;

namespace DoodleRelay.Server.Rooms;

/// <summary>Where the room hub makes, finds and matches rooms: this process's directory, or the cluster's grains.</summary>
public interface IRoomStore
{
    Task<(RoomAnswer Answer, IRoomHandle? Room)> CreateAsync(CreateRoomRequest request, string userId, IClientLink creator, string address);

    ValueTask<IRoomHandle?> FindAsync(string name);

    /// <summary>Open, visible rooms that fit, in the order to try them.</summary>
    Task<IReadOnlyList<IRoomHandle>> CandidatesAsync(JoinRandomRequest request);
}

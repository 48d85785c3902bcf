using DoodleRelay.Protocol.Messages;
using DoodleRelay.Server.Clients;

namespace DoodleRelay.Server.Rooms;

/// <summary>What a hub holds of the room a connection is in: the room itself, or the way to the grain that holds it.</summary>
public interface IRoomHandle
{
    string Name { get; }

    Task<(RoomAnswer Answer, int Number)> EnterAsync(string userId, IClientLink link, IReadOnlyDictionary<string, string?> given, bool rejoin,
        JoinRandomRequest? random);

    Task<bool> LeaveAsync(int number, bool inactive);

    Task<RoomAnswer> SetPropertiesAsync(int caller, PropertiesUpdate update);

    Task<RoomAnswer> SetSettingsAsync(int caller, RoomSettings settings);

    Task<RoomAnswer> SetMasterAsync(int caller, int target);

    Task<RoomAnswer> CloseConnectionAsync(int caller, int target);

    Task<RoomAnswer> InstantiateAsync(int caller, InstantiateRequest request);

    Task<RoomAnswer> DestroyObjectAsync(int caller, int viewId);

    Task<RoomAnswer> RpcAsync(int caller, RpcRequest request);

    Task<RoomAnswer> StreamAsync(int caller, StreamPacket packet);

    Task<bool> HasPresentUserAsync(string userId);
}

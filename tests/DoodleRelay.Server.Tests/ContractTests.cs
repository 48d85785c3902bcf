using System.Reflection;
using DoodleRelay.Protocol;
using DoodleRelay.Server.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace DoodleRelay.Server.Tests;

/// <summary>The hubs' typed contracts: their names are what is on the wire, and the hubs answer to all of them.</summary>
public sealed class ContractTests
{
    // Released clients speak these names: a renamed contract method is a client that no longer plays.
    public static TheoryData<Type, string[]> WireNames => new()
    {
        { typeof(IRoomServer), ["Connect", "CreateRoom", "JoinRoom", "JoinRandomRoom", "LeaveRoom", "SetRoomProperties", "SetRoomSettings", "SetPlayerProperties", "SetMasterClient", "CloseConnection", "Instantiate", "DestroyObject", "Rpc", "Stream"] },
        { typeof(IRoomClient), ["Welcome", "Ready", "Refused", "Joined", "Left", "PlayerEntered", "PlayerLeft", "RoomPropertiesChanged", "RoomSettingsChanged", "PlayerPropertiesChanged", "MasterChanged", "ObjectCreated", "ObjectDestroyed", "Rpc", "Stream", "StreamHistory", "Closing"] },
        { typeof(IChatServer), ["Connect", "Subscribe", "Unsubscribe", "Publish"] },
        // Refused and Closing are sent by code both hubs share, under the room client's names.
        { typeof(IChatClient), ["Welcome", "Refused", "Subscribed", "Unsubscribed", "Messages", "UserSubscribed", "UserUnsubscribed", "Closing"] },
    };

    [Theory]
    [MemberData(nameof(WireNames))]
    public void Contract_methods_keep_their_wire_names(Type contract, string[] names)
    {
        var methods = contract.GetMethods();
        Assert.Equal(names.Order(StringComparer.Ordinal), methods.Select(m => m.Name).Order(StringComparer.Ordinal));
        // Typed hub proxies send only through methods that return a plain task.
        Assert.All(methods, m => Assert.Equal(typeof(Task), m.ReturnType));
    }

    [Theory]
    [InlineData(typeof(RoomHub), typeof(IRoomServer))]
    [InlineData(typeof(ChatHub), typeof(IChatServer))]
    public void Every_server_method_is_callable_on_its_hub(Type hub, Type contract)
    {
        // A hub exposes its public instance methods, by name; one implemented explicitly would be compile-clean and unreachable.
        var exposed = hub.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.DeclaringType == hub && !m.IsSpecialName)
            .ToDictionary(m => m.GetCustomAttribute<HubMethodNameAttribute>()?.Name ?? m.Name, StringComparer.Ordinal);
        Assert.All(contract.GetMethods(), m =>
        {
            Assert.True(exposed.TryGetValue(m.Name, out var onHub), $"{hub.Name} has no hub method {m.Name}");
            Assert.Equal(m.GetParameters().Select(p => p.ParameterType), onHub.GetParameters().Select(p => p.ParameterType));
        });
    }
}

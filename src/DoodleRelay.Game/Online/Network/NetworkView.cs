using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Protocol;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Online.Network;

/// <summary>
/// The identity of an object that exists on every client of a room. Scene objects carry a fixed
/// id below 1000 (<see cref="SceneViewId"/>); objects made through <see cref="NetworkObjects.Instantiate"/>
/// get an id from their owner's range and go when he does.
/// </summary>
public sealed class NetworkView : Component
{
    private readonly Dictionary<string, Action<object[], RpcInfo>> handlers = new(StringComparer.Ordinal);
    private Action<string, object[], RpcInfo>? anyHandler;

    /// <summary>Set on a scene object before it starts; the same number on every client.</summary>
    public int SceneViewId { get; set; }

    public int ViewId { get; internal set; }

    public int OwnerNumber { get; internal set; }

    public string TemplateName { get; internal set; } = "";

    public Vector3 SpawnPosition { get; internal set; }

    /// <summary>The local player's own object as the room kept it while he was away, not yet taken back by the code that makes it.</summary>
    public bool IsKeptForOwner { get; internal set; }

    public bool IsSceneView => ViewId is > 0 and < 1000;

    /// <summary>This client owns it and writes its stream.</summary>
    public bool IsMine => !IsSceneView && RoomBridge.HasInstance && RoomBridge.Instance!.GetLocalNumber() == OwnerNumber;

    /// <summary>When the local player's stream of it last went out (the loop clock's timestamp); 0 never.</summary>
    internal long StreamedAt { get; set; }

    /// <summary>Components whose state goes into the stream, in this order.</summary>
    public List<IStreamObserver> Observed { get; } = [];

    /// <summary>Handles the remote call of that name on this object.</summary>
    public void OnRpc(string method, Action<object[], RpcInfo> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[method] = handler;
    }

    /// <summary>Handles every remote call on this object that has no handler of its own name.</summary>
    public void OnAnyRpc(Action<string, object[], RpcInfo> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        anyHandler = handler;
    }

    /// <summary>Sends a call on this object's counterparts, made for the local player.</summary>
    public void Rpc(string method, RpcTarget target, params object?[] args) => RoomBridge.Instance?.Objects.InvokeRpc(this, method, target, 0, args);

    /// <summary>Sends a call made for another player; the service accepts it only from the master client.</summary>
    public void RpcFor(int speaksFor, string method, RpcTarget target, params object?[] args) => RoomBridge.Instance?.Objects.InvokeRpc(this, method, target, speaksFor, args);

    internal void Receive(string method, object[] args, RpcInfo info)
    {
        if (handlers.TryGetValue(method, out var handler))
        {
            handler(args, info);
        }
        else if (anyHandler is not null)
        {
            anyHandler(method, args, info);
        }
        else
        {
            Logger.LogError("No handler of remote call {Method} on {Object} (view {View})", method, Node.Name, ViewId);
        }
    }

    protected override void Start()
    {
        if (SceneViewId != 0 && ViewId == 0)
        {
            ViewId = SceneViewId;
            RoomBridge.Instance?.Objects.RegisterView(this);
        }
    }

    protected override void OnDestroy()
    {
        if (ViewId != 0 && RoomBridge.HasInstance)
        {
            RoomBridge.Instance!.Objects.ForgetView(this);
        }
    }
}

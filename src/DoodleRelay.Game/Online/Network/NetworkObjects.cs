using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Online.Service;
using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using DoodleRelay.Protocol.Values;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Online.Network;

/// <summary>
/// The room's networked objects as this client holds them: the templates the service may make
/// here, the objects by id, their remote calls and their state streams both ways. The features
/// that own an object register its template; the room adapter knows none of them.
/// </summary>
public sealed class NetworkObjects
{
    private readonly RoomBridge bridge;
    private readonly Dictionary<string, Func<Node>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<int, NetworkView> views = [];
    private readonly PackedWriter streamWriter = new();
    private IDisposable? streamTicker;

    internal NetworkObjects(RoomBridge bridge) => this.bridge = bridge;

    private RoomServiceClient Client => bridge.Client;

    private ILogger Logger => bridge.Log;

    /// <summary>Lets the service create objects of that template on this client.</summary>
    public void RegisterTemplate(string name, Func<Node> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        templates[name] = build;
    }

    /// <summary>Makes an object owned by the local player in the active scene and on every other client of the room.</summary>
    public NetworkView? Instantiate(string templateName, Vector3 position, byte group = 0)
    {
        if (Client.Room is not { } room)
        {
            Logger.LogError("{Template} is not instantiated: not in a room", templateName);
            return null;
        }
        // An object of ours that the room kept while we were away is the one the others still see.
        if (views.Values.FirstOrDefault(v => v.IsKeptForOwner && v.TemplateName == templateName && v.OwnerNumber == room.LocalNumber && !v.IsDestroyed) is { } kept)
        {
            kept.IsKeptForOwner = false;
            bridge.Loop.Scenes.ActiveScene?.Add(kept.Node);
            Logger.LogInformation("{Template} {View} is taken back as it was kept", templateName, kept.ViewId);
            return kept;
        }
        var viewId = 0;
        for (var i = 1; i < 1000 && viewId == 0; i++)
        {
            var candidate = room.LocalNumber * 1000 + i;
            viewId = views.ContainsKey(candidate) ? 0 : candidate;
        }
        var view = viewId == 0 ? null : Spawn(templateName, viewId, room.LocalNumber, position, fromService: false);
        if (view is not null)
        {
            Client.Instantiate(viewId, templateName, position.X, position.Y, position.Z, group);
        }
        return view;
    }

    /// <summary>The networked objects of the room this client holds, scene objects aside.</summary>
    public IEnumerable<NetworkView> RoomViews => views.Values.Where(v => !v.IsSceneView && !v.IsDestroyed);

    internal void InvokeRpc(NetworkView view, string method, RpcTarget target, int speaksFor, object?[] args)
    {
        if (!Client.InRoom)
        {
            // While the seat is being taken back the turn's calls keep coming every step; the game shows why.
            Logger.Log(bridge.IsReconnecting ? LogLevel.Debug : LogLevel.Warning, "Remote call {Method} not sent: not in a room", method);
            return;
        }
        var packed = new PackedWriter();
        try
        {
            foreach (var arg in args)
            {
                packed.WriteObject(arg);
            }
        }
        catch (ArgumentException e)
        {
            Logger.LogError("Remote call {Method} not sent: {Message}", method, e.Message);
            return;
        }
        Client.Rpc(view.ViewId, method, target, speaksFor == 0 ? bridge.GetLocalNumber() : speaksFor, packed.ToArray());
    }

    internal void RegisterView(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var other) && other != view)
        {
            Logger.LogError("Network view {View} is used twice: {First} and {Second}", view.ViewId, other.Node.Name, view.Node.Name);
        }
        views[view.ViewId] = view;
    }

    internal void ForgetView(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var known) && known == view)
        {
            views.Remove(view.ViewId);
            if (view.IsSceneView || !Client.InRoom)
            {
                return;
            }
            if (view.OwnerNumber == bridge.GetLocalNumber())
            {
                Client.DestroyObject(view.ViewId);
            }
            else
            {
                // Another client's object went with a scene of ours (a replay reloads the game
                // scene) while it still exists: bring it back for whoever uses it next.
                var (template, id, owner, at) = (view.TemplateName, view.ViewId, view.OwnerNumber, view.SpawnPosition);
                bridge.Loop.Queue.Post(() =>
                {
                    if (!bridge.IsDestroyed && bridge.IsReceiving && Client.Room is { } room && room.Players.ContainsKey(owner) && !views.ContainsKey(id))
                    {
                        Spawn(template, id, owner, at, fromService: true);
                    }
                });
            }
        }
    }

    // ---- What the service says of the room's objects ----

    internal void OnCreated(NetworkObjectInfo info)
    {
        if (!views.ContainsKey(info.ViewId))
        {
            Spawn(info.Template, info.ViewId, info.Owner, new Vector3(info.X, info.Y, info.Z), fromService: true);
        }
    }

    internal void OnDestroyed(int viewId)
    {
        if (views.Remove(viewId, out var view) && !view.IsDestroyed)
        {
            view.Node.Destroy();
        }
    }

    internal void OnRpc(RpcMessage call)
    {
        if (!views.TryGetValue(call.ViewId, out var view))
        {
            Logger.LogWarning("Remote call {Method} for object {View}, which this client does not have", call.Method, call.ViewId);
            return;
        }
        object[] args;
        try
        {
            args = new PackedReader(call.Args ?? []).ReadAll();
        }
        catch (FormatException e)
        {
            Logger.LogError("Remote call {Method} from player {Sender} is unreadable: {Message}", call.Method, call.Sender, e.Message);
            return;
        }
        view.Receive(call.Method, args, new RpcInfo(call.Sender, call.SpeaksFor));
    }

    internal void OnStream(StreamPacket packet)
    {
        if (!views.TryGetValue(packet.ViewId, out var view) || view.OwnerNumber != packet.Sender)
        {
            return;
        }
        var stream = StateStream.ForReading(packet.Payload ?? []);
        foreach (var observer in view.Observed)
        {
            try
            {
                observer.OnSerializeView(stream, new StreamInfo(packet.Sender, packet.ViewId, packet.Mark));
            }
            catch (FormatException e)
            {
                Logger.LogError("Stream tick of object {View} from player {Sender} is unreadable: {Message}", packet.ViewId, packet.Sender, e.Message);
                return;
            }
        }
    }

    internal void OnStreamHistory(StreamHistory history)
    {
        if (!views.TryGetValue(history.ViewId, out var view) || view.OwnerNumber != history.Sender)
        {
            return;
        }
        var count = Math.Min(history.Marks?.Length ?? 0, history.Payloads?.Length ?? 0);
        Logger.LogDebug("Kept ticks of object {View}: {Count}, {Bytes} bytes", history.ViewId, count, history.Payloads?.Sum(p => p?.Length ?? 0) ?? 0);
        for (var i = 0; i < count; i++)
        {
            var info = new StreamInfo(history.Sender, history.ViewId, history.Marks![i], FromHistory: true);
            foreach (var observer in view.Observed)
            {
                try
                {
                    observer.OnSerializeView(StateStream.ForReading(history.Payloads![i] ?? []), info);
                }
                catch (FormatException e)
                {
                    Logger.LogError("A kept tick of object {View} from player {Sender} is unreadable: {Message}", history.ViewId, history.Sender, e.Message);
                }
            }
        }
    }

    // ---- The room entered and left ----

    /// <summary>In a room: the local player's objects write their streams at the service's tick, and every object hears of the room.</summary>
    internal void OnRoomEntered()
    {
        streamTicker?.Dispose();
        streamTicker = Disposable.Combine(
            Observable.Interval(TimeSpan.FromSeconds(1.0 / Client.TickRateHz)).Subscribe(_ => WriteStreams(urgentOnly: false)),
            Observable.EveryUpdate().Subscribe(_ => WriteStreams(urgentOnly: true)));
        foreach (var observer in views.Values.Where(v => !v.IsSceneView).SelectMany(v => v.Observed).ToList())
        {
            observer.OnRoomEntered();
        }
    }

    /// <summary>Objects destroyed while this client was away never said so here: whatever the room no longer has goes.</summary>
    internal void DropGoneMeanwhile()
    {
        if (Client.Room is not { } room)
        {
            return;
        }
        foreach (var view in views.Values.Where(v => !v.IsSceneView && !room.ObjectsAtJoin.Contains(v.ViewId)).ToList())
        {
            views.Remove(view.ViewId);
            if (!view.IsDestroyed)
            {
                view.Node.Destroy();
            }
        }
    }

    /// <summary>The room is left: its objects go and nothing streams.</summary>
    internal void DropRoomObjects()
    {
        StopStreaming();
        foreach (var view in views.Values.Where(v => !v.IsSceneView).ToList())
        {
            views.Remove(view.ViewId);
            if (!view.IsDestroyed)
            {
                view.Node.Destroy();
            }
        }
    }

    internal void StopStreaming()
    {
        streamTicker?.Dispose();
        streamTicker = null;
    }

    /// <param name="fromService">
    /// made because the room has it: one of the local player's own is an object the room kept
    /// while he was away, and waits for the code that makes such objects to take it back
    /// </param>
    private NetworkView? Spawn(string templateName, int viewId, int owner, Vector3 position, bool fromService)
    {
        if (!templates.TryGetValue(templateName, out var build))
        {
            Logger.LogError("No network template {Template}", templateName);
            return null;
        }
        var local = bridge.GetLocalNumber();
        var mine = owner == local && !fromService;
        var scene = bridge.Loop.Scenes.ActiveScene;
        if (mine && scene is null)
        {
            Logger.LogError("No scene to put {Template} in", templateName);
            return null;
        }
        var node = build();
        var view = node.GetComponent<NetworkView>() ?? node.AddComponent<NetworkView>();
        view.ViewId = viewId;
        view.OwnerNumber = owner;
        view.TemplateName = templateName;
        view.SpawnPosition = position;
        view.IsKeptForOwner = fromService && owner == local;
        node.LocalPosition = new Vector2(position.X, position.Y);
        views[viewId] = view;
        if (mine)
        {
            scene!.Add(node);
        }
        else
        {
            // Another client's object may come while this one is still changing scenes: it must
            // outlive the change, and whoever uses it takes it into his scene.
            bridge.Loop.Scenes.DontDestroyOnLoad(node);
        }
        return view;
    }

    /// <summary>
    /// Strokes go at the end of the frame that drew them, at most one message per object per
    /// <see cref="MinStreamGap"/>; anything else at the stream tick. Waiting for the tick was most of
    /// the time from a drawer's frame to the others'. Every other frame at 60 a second keeps the
    /// service's cost per drawing client within a third more than at the tick (every frame doubled it).
    /// </summary>
    public static readonly TimeSpan MinStreamGap = TimeSpan.FromMilliseconds(25);

    private void WriteStreams(bool urgentOnly)
    {
        var me = bridge.GetLocalNumber();
        var time = bridge.Loop.Time;
        var now = time.GetTimestamp();
        // A tick finds an object sent within half a tick up to date.
        var gap = urgentOnly ? MinStreamGap : TimeSpan.FromSeconds(0.5 / Client.TickRateHz);
        foreach (var view in views.Values.ToArray())
        {
            if (view.IsSceneView || view.OwnerNumber != me || view.Observed.Count == 0 || view.IsDestroyed || view.IsKeptForOwner)
            {
                continue;
            }
            if ((urgentOnly && !view.Observed.Exists(o => o.HasUrgentState)) || (view.StreamedAt != 0 && time.GetElapsedTime(view.StreamedAt, now) < gap))
            {
                continue;
            }
            view.StreamedAt = now;
            streamWriter.Clear();
            var stream = StateStream.ForWriting(streamWriter);
            foreach (var observer in view.Observed)
            {
                observer.OnSerializeView(stream, new StreamInfo(me, view.ViewId));
            }
            if (streamWriter.Count > 0)
            {
                Client.SendStream(view.ViewId, streamWriter.ToArray(), stream.Mark);
            }
        }
    }
}

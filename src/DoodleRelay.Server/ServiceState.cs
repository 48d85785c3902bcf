using System.Collections.Concurrent;
using DoodleRelay.Server.Chat;
using DoodleRelay.Server.Clients;
using DoodleRelay.Server.Hubs;
using DoodleRelay.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Server;

/// <summary>Everything one running service holds; one instance per host, nothing static.</summary>
public sealed class ServiceState(RoomServiceOptions options, TimeProvider time, ILoggerFactory loggers)
{
    public RoomServiceOptions Options { get; } = options;

    public TimeProvider Time { get; } = time;

    public ILoggerFactory Loggers { get; } = loggers;

    /// <summary>Made once: hubs are created for every call, and making a logger takes the factory's lock.</summary>
    public ILogger RoomLog { get; } = loggers.CreateLogger("RoomService");

    public ILogger ChatLog { get; } = loggers.CreateLogger("RoomService.Chat");

    public IdentityIssuer Identity { get; } = new();

    /// <summary>Open room and chat connections, and how long there has been none.</summary>
    public IdleWatch Idle { get; } = new(TimeSpan.FromSeconds(options.IdleExitSeconds), time);

    /// <summary>Gives memory back after many clients left; on the real clock, as it measures the machine's memory.</summary>
    public MemoryTrim Trim => trim ??= new(() => RoomSessions.Count + ChatSessions.Count, TimeProvider.System, TimeSpan.FromSeconds(10), RoomLog);

    public RoomDirectory Rooms { get; } = new(options.Limits, time, loggers);

    public ChatDirectory Channels { get; } = new();

    public ConcurrentDictionary<string, RoomSession> RoomSessions { get; } = new(StringComparer.Ordinal);

    /// <summary>The live room connection of each identity; a newer connection takes the place of an older one.</summary>
    public ConcurrentDictionary<string, RoomSession> RoomSessionsByUser { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, ChatSession> ChatSessions { get; } = new(StringComparer.Ordinal);

    internal HubSessions<RoomSession> RoomCalls => roomCalls ??= new(this, RoomSessions, RoomLog, "room");

    internal HubSessions<ChatSession> ChatCalls => chatCalls ??= new(this, ChatSessions, ChatLog, "chat");

    private MemoryTrim? trim;
    private HubSessions<RoomSession>? roomCalls;
    private HubSessions<ChatSession>? chatCalls;
}

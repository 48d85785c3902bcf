using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace DoodleRelay.LoadTest;

/// <summary>
/// One hostile client address: room and chat connections that call what they may not, forge
/// identities and flood past the rate limit; raw sockets with another protocol, messages of unknown
/// kinds, garbage, huge texts and messages that never end; and connections hoarded past the quota.
/// Every call, message or connection sent counts as one hostile call.
/// </summary>
internal sealed class Attack(Uri roomHub, Uri chatHub, string appId, string appIdChat, IPAddress from, string honestRoom, string[] honest)
{
    private static readonly MessagePackHubProtocol Wire = new();

    private readonly ConcurrentDictionary<string, long> kinds = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<WebSocket> held = [];
    private long calls;
    private long leaks;

    public long Calls => Interlocked.Read(ref calls);

    /// <summary>Messages of the honest players in their room's channel that reached an attacker.</summary>
    public long Leaks => Interlocked.Read(ref leaks);

    public IReadOnlyDictionary<string, long> Kinds => kinds;

    /// <summary>Room connections, each making callsPerSecond calls its room or the honest one refuses.</summary>
    public async Task FloodAsync(int index, int callsPerSecond, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            var connection = FromAddress.Hub(roomHub, from);
            try
            {
                await connection.StartAsync(cancel).ConfigureAwait(false);
                // Claims the master's identity without his token: the service gives him a new one.
                await connection.SendAsync(nameof(IRoomServer.Connect), new ConnectRequest { AppId = appId, AppVersion = "1", UserId = honest.FirstOrDefault(), Token = "forged" }, cancel).ConfigureAwait(false);
                Count("forged identity");
                using var pace = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
                var perTick = Math.Max(1, callsPerSecond / 10);
                var i = index;
                while (connection.State == HubConnectionState.Connected && await pace.WaitForNextTickAsync(cancel).ConfigureAwait(false))
                {
                    for (var n = 0; n < perTick; n++, i++)
                    {
                        var (method, arg, kind) = (i % 12) switch
                        {
                            0 => (nameof(IRoomServer.JoinRoom), (object?)new JoinRoomRequest { Name = honestRoom }, "join the full room"),
                            1 => (nameof(IRoomServer.SetRoomProperties), new PropertiesUpdate { Properties = new() { ["turn"] = "hacked" } }, "write its properties"),
                            2 => (nameof(IRoomServer.SetPlayerProperties), new PropertiesUpdate { Number = 1, Properties = new() { ["nickname"] = "hacked" } }, "write a player"),
                            3 => (nameof(IRoomServer.CloseConnection), 1, "close the master"),
                            4 => (nameof(IRoomServer.SetMasterClient), 2, "take the master role"),
                            5 => (nameof(IRoomServer.Rpc), new RpcRequest { ViewId = 1001, Method = "notifiedDraw", Target = RpcTarget.All, SpeaksFor = 1 }, "speak for another"),
                            6 => (nameof(IRoomServer.Stream), new StreamPacket { ViewId = 1001, Payload = [1, 2, 3] }, "write another's stream"),
                            7 => (nameof(IRoomServer.CreateRoom), new CreateRoomRequest { Name = $"A{index}X{i}", Options = new RoomOptions { MaxPlayers = 16 } }, "make rooms"),
                            8 => (nameof(IRoomServer.JoinRoom), new JoinRoomRequest { Name = new string('N', 5000) }, "a huge name"),
                            9 => (nameof(IRoomServer.Instantiate), new InstantiateRequest { ViewId = 1001, Template = "DrawingNetView" }, "take another's object"),
                            10 => (nameof(IRoomServer.JoinRoom), new JoinRoomRequest { Name = honestRoom, Rejoin = true }, "take a seat back"),
                            _ => (nameof(IRoomServer.SetPlayerProperties), new PropertiesUpdate { Number = 1, Properties = Enumerable.Range(0, 40).ToDictionary(k => "k" + k, _ => (string?)"v") }, "too many keys"),
                        };
                        await connection.SendAsync(method, arg, cancel).ConfigureAwait(false);
                        Count(kind);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is HttpRequestException or WebSocketException or InvalidOperationException or IOException)
            {
                Count("connection refused or cut");
                await Task.Delay(200, CancellationToken.None).ConfigureAwait(false);
            }
            finally
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Chat connections that reach for the honest room's channel and flood their own.</summary>
    public async Task ChatAsync(int index, int callsPerSecond, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            var connection = FromAddress.Hub(chatHub, from);
            connection.On<ChatMessages>(nameof(IChatClient.Messages), m =>
            {
                // His own messages come back to him; what counts is the honest players' talk.
                if (m.Channel == honestRoom && m.Senders.Any(s => honest.Contains(s)))
                {
                    Interlocked.Add(ref leaks, m.Messages.Length);
                }
            });
            try
            {
                await connection.StartAsync(cancel).ConfigureAwait(false);
                await connection.SendAsync(nameof(IChatServer.Connect), new ChatConnectRequest { AppId = appIdChat, AppVersion = "1", UserId = honest.Length > 0 ? honest[index % honest.Length] : null, Token = "forged" }, cancel).ConfigureAwait(false);
                Count("forged identity");
                using var pace = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
                var perTick = Math.Max(1, callsPerSecond / 10);
                var i = 0;
                while (connection.State == HubConnectionState.Connected && await pace.WaitForNextTickAsync(cancel).ConfigureAwait(false))
                {
                    for (var n = 0; n < perTick; n++, i++)
                    {
                        var (method, arg, kind) = (i % 5) switch
                        {
                            0 => (nameof(IChatServer.Subscribe), (object?)new[] { honestRoom }, "subscribe to the room's channel"),
                            1 => (nameof(IChatServer.Publish), new PublishRequest { Channel = honestRoom, Message = "{\"identifer\":1,\"msg\":\"forged\"}" }, "publish to the room's channel"),
                            2 => (nameof(IChatServer.Subscribe), Enumerable.Range(0, 20).Select(c => $"C{index}X{c}").ToArray(), "subscribe to too many"),
                            3 => (nameof(IChatServer.Subscribe), new[] { "lobby" }, "fill a channel"),
                            _ => (nameof(IChatServer.Publish), new PublishRequest { Channel = "lobby", Message = new string('m', 4000) }, "a message too long"),
                        };
                        await connection.SendAsync(method, arg, cancel).ConfigureAwait(false);
                        Count(kind);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is HttpRequestException or WebSocketException or InvalidOperationException or IOException)
            {
                Count("connection refused or cut");
                await Task.Delay(200, CancellationToken.None).ConfigureAwait(false);
            }
            finally
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Raw sockets, one misdeed each: another protocol, an unknown message kind, garbage, a huge version, a message that never ends.</summary>
    public async Task WireAsync(int index, CancellationToken cancel)
    {
        var hub = index % 2 == 0 ? roomHub : chatHub;
        for (var i = index; !cancel.IsCancellationRequested; i++)
        {
            WebSocket? ws = null;
            var keep = false;
            try
            {
                ws = await FromAddress.WebSocketAsync(hub, from, cancel).ConfigureAwait(false);
                var kind = (i % 5) switch { 0 => "another protocol", 1 => "an unknown message kind", 2 => "garbage", 3 => "a huge version", _ => "a message that never ends" };
                if (i % 5 == 0)
                {
                    await SendText(ws, "{\"protocol\":\"json\",\"version\":1}\u001e", cancel).ConfigureAwait(false);
                }
                else if (i % 5 == 2)
                {
                    await ws.SendAsync(Encoding.UTF8.GetBytes("\u0000\u00ff garbage {{{\u001e"), WebSocketMessageType.Binary, true, cancel).ConfigureAwait(false);
                }
                else
                {
                    await SendText(ws, "{\"protocol\":\"messagepack\",\"version\":1}\u001e", cancel).ConfigureAwait(false);
                    byte[] frame = (i % 5) switch
                    {
                        1 => [0x02, 0x91, 0x63],
                        3 => Wire.GetMessageBytes(new InvocationMessage(nameof(IRoomServer.Connect), [new ConnectRequest { AppId = appId, AppVersion = new string('9', 250_000) }])).ToArray(),
                        _ => PartialMessage(),
                    };
                    await ws.SendAsync(frame, WebSocketMessageType.Binary, true, cancel).ConfigureAwait(false);
                    // A few of those that never end are left open, as an attacker holding memory would.
                    keep = i % 5 == 4 && held.Count < 20;
                }
                Count(kind);
                if (keep)
                {
                    held.Add(ws);
                    ws = null;
                }
                else
                {
                    await Task.Delay(20, cancel).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
            {
                Count("connection refused or cut");
            }
            finally
            {
                ws?.Abort();
                ws?.Dispose();
            }
        }
    }

    /// <summary>Connections that shake hands and never say who they are, far past the address's quota.</summary>
    public async Task HoardAsync(int count, CancellationToken cancel)
    {
        for (var i = 0; i < count && !cancel.IsCancellationRequested; i++)
        {
            try
            {
                var ws = await FromAddress.WebSocketAsync(roomHub, from, cancel).ConfigureAwait(false);
                await SendText(ws, "{\"protocol\":\"messagepack\",\"version\":1}\u001e", cancel).ConfigureAwait(false);
                held.Add(ws);
                Count("hoard a connection");
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
            {
                Count("connection refused or cut");
            }
        }
    }

    /// <summary>The whole attack for that long, at about that many calls a second: room floods, chat, raw sockets, and after a moment the hoard.</summary>
    public async Task RunAsync(int seconds, int perSecond, CancellationToken cancel)
    {
        using var attacking = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        attacking.CancelAfter(TimeSpan.FromSeconds(seconds));
        const int floods = 24, chats = 8, wires = 8;
        var tasks = new List<Task>();
        for (var i = 0; i < floods; i++)
        {
            var n = i;
            tasks.Add(Task.Run(() => FloodAsync(n, perSecond * 3 / 4 / floods, attacking.Token), CancellationToken.None));
        }
        for (var i = 0; i < chats; i++)
        {
            var n = i;
            tasks.Add(Task.Run(() => ChatAsync(n, perSecond / 8 / chats, attacking.Token), CancellationToken.None));
        }
        for (var i = 0; i < wires; i++)
        {
            var n = i;
            tasks.Add(Task.Run(() => WireAsync(n, attacking.Token), CancellationToken.None));
        }
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(3), attacking.Token).ConfigureAwait(false);
            tasks.Add(Task.Run(() => HoardAsync(300, attacking.Token), CancellationToken.None));
        }
        catch (OperationCanceledException)
        {
        }
        await Task.WhenAll(tasks).ConfigureAwait(false);
        Release();
    }

    public void Release()
    {
        foreach (var ws in held)
        {
            ws.Abort();
            ws.Dispose();
        }
        held.Clear();
    }

    private static byte[] PartialMessage()
    {
        // Declares 200,000 bytes and sends a tenth.
        var frame = new byte[20_003];
        (frame[0], frame[1], frame[2]) = (0xC0, 0x9A, 0x0C);
        return frame;
    }

    private static Task SendText(WebSocket ws, string text, CancellationToken cancel) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);

    private void Count(string kind)
    {
        Interlocked.Increment(ref calls);
        kinds.AddOrUpdate(kind, 1, static (_, n) => n + 1);
    }
}

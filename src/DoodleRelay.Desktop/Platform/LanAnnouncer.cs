using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// Tells the games of the local network where this machine's room service is: every ask that
/// comes to the group is answered, to the asker alone, with the service's port and version. It
/// joins the group on each interface that is up, and again on those that come up later.
/// </summary>
internal sealed class LanAnnouncer : IDisposable
{
    /// <summary>Answers a second at most: more asks than a network of players sends are dropped.</summary>
    public const int MaxAnswersPerSecond = 50;

    private readonly UdpClient socket;
    private readonly byte[] answer;
    private readonly ILogger log;
    private readonly CancellationTokenSource stop = new();
    private readonly HashSet<IPAddress> joined = [];
    private readonly Lock joining = new();
    private readonly Task listening;
    private long windowStart = Stopwatch.GetTimestamp();
    private int answersInWindow;
    private int refusedInWindow;

    private LanAnnouncer(UdpClient socket, int port, string appVersion, ILogger log)
    {
        this.socket = socket;
        this.log = log;
        answer = LanMessage.Here(port, appVersion).ToBytes();
        JoinGroups();
        NetworkChange.NetworkAddressChanged += OnAddressChanged;
        listening = Task.Run(ListenAsync);
    }

    /// <summary>Starts answering for the service on <paramref name="port"/>; null, with the reason logged, when the group's port cannot be had.</summary>
    public static LanAnnouncer? Start(int port, string appVersion, ILogger log, int groupPort = LocalNetwork.Port)
    {
        ArgumentNullException.ThrowIfNull(log);
        var socket = new UdpClient(AddressFamily.InterNetwork);
        try
        {
            // Other services of this machine (on other ports) answer on the same group.
            socket.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Client.Bind(new IPEndPoint(IPAddress.Any, groupPort));
            socket.Client.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, 1);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            log.LogWarning("The room service is not announced on the local network: UDP port {Port} cannot be had ({Message})", groupPort, e.Message);
            return null;
        }
        var announcer = new LanAnnouncer(socket, port, appVersion, log);
        log.LogInformation("Announcing the room service on port {Port} to the local network ({Group}:{GroupPort})", port, LocalNetwork.Group, groupPort);
        return announcer;
    }

    private void OnAddressChanged(object? sender, EventArgs e) => JoinGroups();

    private void JoinGroups()
    {
        foreach (var address in LocalNetwork.Addresses())
        {
            lock (joining)
            {
                if (!joined.Add(address))
                {
                    continue;
                }
            }
            try
            {
                socket.JoinMulticastGroup(LocalNetwork.Group, address);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                log.LogDebug("Group not joined on {Address}: {Message}", address, e.Message);
            }
        }
    }

    private async Task ListenAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult packet;
            try
            {
                packet = await socket.ReceiveAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // An ICMP answer to an earlier send, say: the next packet is read as usual.
                log.LogDebug("Local network read: {Message}", e.Message);
                continue;
            }
            var message = LanMessage.Read(packet.Buffer, out var problem);
            if (message is null)
            {
                Refused(packet.RemoteEndPoint, problem);
                continue;
            }
            if (message.IsAnswer || !MayAnswer())
            {
                continue;
            }
            try
            {
                await socket.SendAsync(answer, packet.RemoteEndPoint, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                log.LogDebug("No answer sent to {Asker}: {Message}", packet.RemoteEndPoint, e.Message);
            }
        }
    }

    private bool MayAnswer()
    {
        NextWindow();
        return ++answersInWindow <= MaxAnswersPerSecond;
    }

    // One line a second at most, whatever is sent to the group.
    private void Refused(IPEndPoint from, string problem)
    {
        NextWindow();
        if (++refusedInWindow == 1)
        {
            log.LogWarning("Ignored a local network message from {Sender}: {Problem}", from, problem);
        }
    }

    private void NextWindow()
    {
        if (Stopwatch.GetElapsedTime(windowStart) < TimeSpan.FromSeconds(1))
        {
            return;
        }
        if (refusedInWindow > 1)
        {
            log.LogWarning("Ignored {Count} more local network messages that were not ours", refusedInWindow - 1);
        }
        windowStart = Stopwatch.GetTimestamp();
        answersInWindow = 0;
        refusedInWindow = 0;
    }

    public void Dispose()
    {
        NetworkChange.NetworkAddressChanged -= OnAddressChanged;
        stop.Cancel();
        socket.Dispose();
        listening.Wait(TimeSpan.FromSeconds(1));
        stop.Dispose();
    }
}

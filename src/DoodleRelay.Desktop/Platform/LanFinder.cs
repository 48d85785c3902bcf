/*
 * Looks on the local network for a room service that another machine runs. FindAsync sends asks
 * and reads answers at the same time over one UDP socket: AskAsync repeats the question on each
 * interface while the loop judges what comes back. An answer is taken only when port and version
 * match and IsOurServiceAsync then reads the expected text over HTTP. One linked token ends both
 * sides, on the time limit or on the caller's cancellation. LocalRoomService also calls
 * IsOurServiceAsync by itself, to see whether a service found earlier still answers.
 */
using System.Net;
using System.Net.Sockets;
using DoodleRelay.Server;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// Looks for a room service another machine of the local network announces: asks the group on
/// every interface (three times, for a lost packet) and takes the first answer that names the
/// port the settings name and the game's version, and whose health page is our service's.
/// </summary>
internal static class LanFinder
{
    /// <summary>How long a window looks before it starts its own service.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Three rounds go out at about 0, 300 and 600 ms, so with the default Patience even the last
    /// leaves some 400 ms for an answer.
    /// </summary>
    private static readonly TimeSpan AskAgain = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// With five unreadable packets, three get a line of their own and the closing line counts the
    /// other 2.
    /// </summary>
    private const int LoggedIgnored = 3;

    /// <summary>The service's address and port, or null when none answered in time.</summary>
    public static async Task<IPEndPoint?> FindAsync(int port, string appVersion, ILogger log, CancellationToken cancel, int groupPort = LocalNetwork.Port, TimeSpan? patience = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var interfaces = LocalNetwork.Addresses();
        if (interfaces.Count == 0)
        {
            log.LogInformation("No local network to look for a room service on");
            return null;
        }
        using var socket = new UdpClient(AddressFamily.InterNetwork);
        // Port 0 lets the system pick a free port. The asks leave from this same socket, so a
        // reply to their sender arrives here without joining the group.
        socket.Client.Bind(new IPEndPoint(IPAddress.Any, 0));
        socket.Client.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, 1);
        using var looking = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        looking.CancelAfter(patience ?? Patience);
        // Not awaited yet, so that answers are read while later rounds still go out; the finally
        // block waits for it.
        var asking = AskAsync(socket, interfaces, groupPort, log, looking.Token);
        var checkedAddresses = new HashSet<IPAddress>();
        var ignored = 0;
        try
        {
            while (true)
            {
                UdpReceiveResult packet;
                try
                {
                    packet = await socket.ReceiveAsync(looking.Token).ConfigureAwait(false);
                }
                catch (SocketException e)
                {
                    // An error an earlier send left on the socket; the next answer is read as usual.
                    log.LogDebug("Local network read: {Message}", e.Message);
                    continue;
                }
                var from = packet.RemoteEndPoint.Address;
                var message = LanMessage.Read(packet.Buffer, out var problem);
                if (message is null)
                {
                    // A few lines tell what came; a flood is only counted.
                    if (++ignored <= LoggedIgnored)
                    {
                        log.LogWarning("Ignored a local network answer from {Sender}: {Problem}", packet.RemoteEndPoint, problem);
                    }
                    continue;
                }
                // One machine may answer several asks, so an address is judged once, by its first
                // well-formed answer. An ask is skipped before its address is recorded.
                if (!message.IsAnswer || !checkedAddresses.Add(from))
                {
                    continue;
                }
                if (message.Port != port || message.AppVersion != appVersion)
                {
                    log.LogInformation("A room service on {Address} serves port {Port}, version {Version}; this game wants port {Wanted}, version {WantedVersion}: left alone",
                        from, message.Port, message.AppVersion, port, appVersion);
                    continue;
                }
                // The message carries no address, so the packet's sender supplies it.
                var found = new IPEndPoint(from, port);
                // Takes the caller's token, not the time limit, so an answer arriving at the last
                // moment still gets its full check.
                if (await IsOurServiceAsync(found, cancel).ConfigureAwait(false))
                {
                    log.LogInformation("Found the room service of {Address} on the local network", found);
                    return found;
                }
                log.LogWarning("{Address} announces a room service but its health page is not ours: left alone", found);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Reached only when the time is up. The caller's own cancellation passes through as an
            // exception, which CheckAsync needs to stop instead of starting a service.
            log.LogInformation("No room service answered on the local network within {Seconds} s", (patience ?? Patience).TotalSeconds);
            return null;
        }
        finally
        {
            if (ignored > LoggedIgnored)
            {
                log.LogWarning("Ignored {Count} more local network answers that were not ours", ignored - LoggedIgnored);
            }
            // Runs on success too. AskAsync must have ended before the socket is disposed on
            // leaving the method.
            await looking.CancelAsync().ConfigureAwait(false);
            await asking.ConfigureAwait(false);
        }
    }

    private static async Task AskAsync(UdpClient socket, IReadOnlyList<IPAddress> interfaces, int groupPort, ILogger log, CancellationToken cancel)
    {
        var ask = LanMessage.Ask.ToBytes();
        var group = new IPEndPoint(LocalNetwork.Group, groupPort);
        try
        {
            for (var round = 0; round < 3; round++)
            {
                foreach (var address in interfaces)
                {
                    try
                    {
                        // The option holds for the whole socket, so it is set before each send,
                        // and the sends run one after another. A failing interface does not stop
                        // the others.
                        socket.Client.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, address.GetAddressBytes());
                        await socket.SendAsync(ask, group, cancel).ConfigureAwait(false);
                    }
                    catch (SocketException e)
                    {
                        log.LogDebug("Could not ask on {Address}: {Message}", address, e.Message);
                    }
                }
                await Task.Delay(AskAgain, cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Found, or the time is up.
        }
    }

    /// <summary>Whether our service's health page answers there, within a second.</summary>
    public static async Task<bool> IsOurServiceAsync(IPEndPoint endpoint, CancellationToken cancel)
    {
        using var http = new HttpClient { MaxResponseContentBufferSize = 1024, Timeout = TimeSpan.FromSeconds(1) };
        try
        {
            return await http.GetStringAsync(new Uri($"http://{endpoint}/health"), cancel).ConfigureAwait(false) == RoomServiceHost.HealthText;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            // A timeout, a refused connection, an error status or a body over 1024 bytes counts as
            // no; if the caller cancelled, the exception goes on.
            return false;
        }
    }
}
